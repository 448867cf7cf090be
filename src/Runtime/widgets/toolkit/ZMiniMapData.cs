using Engine;

/// <summary>
/// The grid of a mini-map: the grid (region) of each cell, a fill and a border colour per grid, the city owning each
/// grid, and the recolouring of a palette-coded mini-map image with those colours. Palette code of a source pixel:
/// its red channel × 255, rounded; 1 to the number of grids picks a fill colour, 101 to 100 + that number a border
/// colour, anything else <see cref="zeroColor"/>. Grids are ordered by ascending id. Main thread only.
/// </summary>
public class ZMiniMapData
{
    public int m_gridWidth;
    public int m_gridHeight;

    /// <summary>One byte per cell, row by row: the grid id, 0 outside every grid. The caller's own array.</summary>
    public byte[]? m_gridData;

    /// <summary>Held for the caller.</summary>
    public List<long> idList = new();

    /// <summary>Held for the caller.</summary>
    public bool HaveChange = true;

    /// <summary>Pixels of the palette-coded source image, set by the game.</summary>
    public Color[]? OrigionColor;

    /// <summary>Pixels of the recoloured image (at least as many), set by the game.</summary>
    public Color[]? NewColor;

    /// <summary>The texture that receives <see cref="NewColor"/>, set by the game.</summary>
    public Texture2D? newTex;

    /// <summary>The colour of pixels that belong to no grid.</summary>
    public Color zeroColor = new(0f, 0f, 0f, 0f);

    /// <summary>Whether <see cref="Init"/> has run and <see cref="Dispose"/> has not.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Fill colour per grid, in ascending grid-id order; the game edits it in place.</summary>
    public List<Color>? GridColors { get; private set; }

    /// <summary>Border colour per grid, same order.</summary>
    public List<Color>? GridLineColors { get; private set; }

    /// <summary>Grid id to the id of the city owning it (0 until the game sets it).</summary>
    public Dictionary<int, int>? GridData { get; private set; }

    /// <summary>Keeps <paramref name="basedata"/> as the grid of <paramref name="gridSize"/> cells and gives each grid white colours.</summary>
    public void Init(Vector2 gridSize, byte[] basedata)
    {
        ArgumentNullException.ThrowIfNull(basedata);
        m_gridWidth = (int)gridSize.x;
        m_gridHeight = (int)gridSize.y;
        m_gridData = basedata;
        GridData = new Dictionary<int, int>();
        GridColors = new List<Color>();
        GridLineColors = new List<Color>();
        var ids = new SortedSet<int>();
        foreach (byte b in basedata)
        {
            if (b != 0)
                ids.Add(b);
        }
        foreach (int id in ids)
        {
            GridData[id] = 0;
            GridColors.Add(Color.white);
            GridLineColors.Add(Color.white);
        }
        IsInit = true;
    }

    /// <summary>The grid id of cell (x, y), or -1 outside the grid.</summary>
    public int GetGridIDByState(int x, int y)
    {
        if (x < 0 || y < 0 || x >= m_gridWidth || y >= m_gridHeight)
            return -1;
        return m_gridData![x + y * m_gridWidth];
    }

    /// <summary>The first grid, in the map's order, owned by <paramref name="cityID"/>; -1 when none is.</summary>
    public int GetGridID(long cityID)
    {
        if (GridData == null)
            return -1;
        foreach (var (grid, city) in GridData)
        {
            if (city == cityID)
                return grid;
        }
        return -1;
    }

    /// <summary>Recolours every pixel of <see cref="OrigionColor"/> into <see cref="NewColor"/> and uploads it to <see cref="newTex"/>.</summary>
    public void SetColor()
    {
        var source = OrigionColor!;
        for (int i = 0; i < source.Length; i++)
            IndexColor(i);
        newTex!.SetPixels(NewColor!);
        newTex.Apply();
    }

    /// <summary>Recolours pixel <paramref name="i"/>; an index past the source does nothing.</summary>
    public void IndexColor(int i)
    {
        var source = OrigionColor!;
        if (i < 0 || i >= source.Length)
            return;
        var target = NewColor!;
        var colour = ColorOf(source[i]);
        if (target[i] != colour)
            target[i] = colour;
    }

    /// <summary>Forgets the grid and its colours and cities.</summary>
    public void Dispose()
    {
        IsInit = false;
        m_gridData = null;
        GridColors = null;
        GridLineColors = null;
        GridData = null;
    }

    private Color ColorOf(Color source)
    {
        int v = (int)(source.r * 255d + 0.5d);
        int count = GridColors?.Count ?? 0;
        if (v >= 1 && v <= count)
            return GridColors![v - 1];
        if (v >= 101 && v <= 100 + count)
            return GridLineColors![v - 101];
        return zeroColor;
    }
}
