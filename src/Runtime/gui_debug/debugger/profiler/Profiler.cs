namespace Engine.Orin.DebugGUI;

/// <summary>The debugger's profiler: its quality, summary and memory pages as a second toolbar row.</summary>
public partial class Profiler : DebuggerPanel
{
    public override string Name => "Profiler";
}
