namespace Engine.Orin.DebugGUI;

public partial class Profiler
{
    /// <summary>One object of a memory sample: its name, class and run-time memory size, not the object itself.</summary>
    public class SampleItem
    {
        public string Name = string.Empty;
        public string Type = string.Empty;

        /// <summary>Bytes, as the engine reports the object's run-time memory size.</summary>
        public long Size;

        /// <summary>A likely duplicate of the item before it.</summary>
        public bool Highlight;

        // The row's three texts, made once per sample: rows are drawn in every GUI event.
        internal string? NameText, TypeText, SizeText;
    }
}
