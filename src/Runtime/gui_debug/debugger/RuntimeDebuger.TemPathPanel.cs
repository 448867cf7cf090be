namespace Engine.Orin.DebugGUI;

public partial class RuntimeDebuger
{
    /// <summary>The placeholder page made for a path segment that no page class supplies; it shows its children.</summary>
    public class TemPathPanel : DebuggerPanel
    {
        private readonly string name;
        private readonly string parentPath;

        public TemPathPanel(string name, string parentPath)
        {
            this.name = name;
            this.parentPath = parentPath;
        }

        public override string Name => name;

        public override string ParentPath => parentPath;
    }
}
