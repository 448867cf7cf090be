namespace Engine;

/// <summary>Where a style puts a content's image relative to its text.</summary>
public enum ImagePosition
{
    ImageLeft = 0,
    ImageAbove = 1,
    ImageOnly = 2,
    TextOnly = 3,
}
