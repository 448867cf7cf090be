namespace Engine;

/// <summary>
/// One named picture on an atlas: its rectangle in texture pixels (origin at the texture's bottom-left corner, as
/// every texture of the engine counts rows) and the border that slicing keeps at its native size.
/// </summary>
[Serializable]
public sealed class TkSpriteData
{
    public string name = string.Empty;
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}
