namespace Engine;

/// <summary>One line of generated text: the index of its first character, its height and the y of its top.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;

    /// <summary>Space above the glyphs of the line: its height less ascent and descent.</summary>
    public float leading;

    public override readonly string ToString() => $"start {startCharIdx} top {topY} height {height}";
}
