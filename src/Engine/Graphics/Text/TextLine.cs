namespace Engine;

/// <summary>One laid-out line: its units, its width in pixels and its vertical measures.</summary>
internal struct TextLine
{
    public int Start;
    public int End;

    /// <summary>Pen width; a line broken at spaces does not count the spaces it ends with.</summary>
    public int Width;

    public float Ascent;
    public float Descent;
    public float Height;

    /// <summary>The line had to be cut inside a word (no place to wrap was found).</summary>
    public bool CutWord;
}
