namespace Engine.Orin.GUIExtensions;

/// <summary>What a group of the kit's layout does with content that does not fit it.</summary>
public enum LayoutOverflowMode
{
    /// <summary>Drawn unclipped.</summary>
    None = 0,

    /// <summary>Clipped to the group.</summary>
    Hidden = 1,

    /// <summary>Clipped, with scroll bars where it does not fit.</summary>
    Scroll = 2,
}
