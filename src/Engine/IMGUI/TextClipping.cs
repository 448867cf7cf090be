namespace Engine;

/// <summary>What a style does with text that does not fit its content rectangle.</summary>
public enum TextClipping
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow = 0,

    /// <summary>Cut at the rectangle.</summary>
    Clip = 1,
}
