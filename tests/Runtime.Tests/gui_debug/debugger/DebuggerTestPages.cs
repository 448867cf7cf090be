using Engine.Orin.DebugGUI;

namespace RuntimeTests.GuiDebug.Debugger;

/// <summary>
/// A page for host tests that records what happens to it. It has no parameterless constructor, so discovery in
/// other tests never makes one.
/// </summary>
public sealed class RecordingPage(string name, int priority = 0, string parentPath = "") : DebuggerPanel
{
    public List<string> Calls { get; } = new();

    public Action? Drawn { get; set; }

    public Action? Entered { get; set; }

    public override string Name => name;

    public override int Priority => priority;

    public override string ParentPath => parentPath;

    public override void OnEnter()
    {
        Calls.Add("enter");
        Entered?.Invoke();
        base.OnEnter();
    }

    public override void OnLeave()
    {
        Calls.Add("leave");
        base.OnLeave();
    }

    public override void Shutdown()
    {
        Calls.Add("shutdown");
        base.Shutdown();
    }

    public override void OnDraw()
    {
        base.OnDraw();
        Drawn?.Invoke();
    }
}

/// <summary>A host whose pages are the ones the test hands it instead of every page class.</summary>
public sealed class TestHost : Engine.Orin.DebugGUI.RuntimeDebuger
{
    [ThreadStatic] public static Func<List<DebuggerPanel>>? Pages;

    protected override List<DebuggerPanel> CreatePages() => Pages?.Invoke() ?? new List<DebuggerPanel>();
}
