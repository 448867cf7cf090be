namespace Engine;

/// <summary>How a toolkit sprite covers its rectangle.</summary>
public enum TkSpriteType
{
    /// <summary>The picture stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Corners kept at their native size, edges and centre stretched (the sprite's border).</summary>
    Sliced,

    /// <summary>Stretched like simple, but only the part <see cref="TkSprite.fillAmount"/> of it drawn.</summary>
    Filled,
}

/// <summary>Which way a filled sprite grows.</summary>
public enum TkFillDirection
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,
}
