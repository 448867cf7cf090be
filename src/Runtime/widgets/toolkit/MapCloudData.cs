using Engine;

namespace MapCloud;

/// <summary>
/// The cloud over a map of regions: which regions are unlocked, and two textures of the grid with a border of
/// <see cref="m_edgeSize"/> cells on every side: an RGB cloud blurred with a 3 × 3 Gaussian (R falls off next to
/// unlocked cells, G marks where R stayed full, B traces regions being unlocked with animation) and a hard
/// single-channel mask (255 over locked cells). Unlocked regions only accumulate. The arrays are made once in
/// <see cref="Init"/> and rewritten in place by every unlock. Main thread only.
/// </summary>
public class MapCloudData
{
    public const int COLOR_BYTE = 3;

    public bool IsInit;
    public int m_gridWidth;
    public int m_gridHeight;
    public int m_edgeSize;
    public int m_width;
    public int m_height;

    /// <summary>Region id per grid cell, row by row.</summary>
    public byte[]? m_gridData;

    /// <summary>The cloud before blurring, 3 bytes a texture pixel.</summary>
    public byte[]? m_cloudData;

    /// <summary>The hard mask, 1 byte a texture pixel.</summary>
    public byte[]? m_cloudNoEdgeData;

    /// <summary>The blurred cloud: the pixels of the cloud texture.</summary>
    public byte[]? m_noiseCloudData;

    public HashSet<int>? m_unlockList = new();
    public Texture2D? m_texture;
    public Texture2D? m_textureNoEdge;

    /// <summary>The regions the last <see cref="UnlockCloud"/> unlocked with animation.</summary>
    public HashSet<int> unlickingRegionList = new();

    /// <summary>A normalised Gaussian of standard deviation 1.5.</summary>
    public readonly float[,] gaussCore =
    {
        { 0.0947416f, 0.118318f, 0.0947416f },
        { 0.118318f, 0.147761f, 0.118318f },
        { 0.0947416f, 0.118318f, 0.0947416f },
    };

    /// <summary>
    /// Reads the region grid (2 bytes a cell, little-endian, the low byte the region) of
    /// <paramref name="sizeX"/> × <paramref name="sizeY"/> cells and makes the arrays and textures. A grid too short
    /// for its size is refused before anything changes.
    /// </summary>
    public void Init(int sizeX, int sizeY, byte[] gridData, int edgeSize)
    {
        ArgumentNullException.ThrowIfNull(gridData);
        ArgumentOutOfRangeException.ThrowIfNegative(sizeX);
        ArgumentOutOfRangeException.ThrowIfNegative(sizeY);
        ArgumentOutOfRangeException.ThrowIfNegative(edgeSize);
        long cells = (long)sizeX * sizeY;
        if (gridData.LongLength < 2 * cells)
            throw new ArgumentOutOfRangeException(nameof(gridData), $"a grid of {sizeX} x {sizeY} needs {2 * cells} bytes, got {gridData.Length}");
        m_gridWidth = sizeX;
        m_gridHeight = sizeY;
        m_edgeSize = edgeSize;
        IsInit = true;
        m_gridData = new byte[cells];
        int position = 0;
        for (int i = 0; i < cells; i++)
            m_gridData[i] = (byte)(BytesUtils.ReadShort(gridData, ref position) & 0xFF);
        m_width = sizeX + 2 * edgeSize;
        m_height = sizeY + 2 * edgeSize;
        int pixels = m_width * m_height;
        m_cloudData = Border(pixels);
        m_noiseCloudData = Border(pixels);
        m_cloudNoEdgeData = new byte[pixels];
        m_texture = new Texture2D(m_width, m_height, TextureFormat.RGB24, false) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        m_textureNoEdge = new Texture2D(m_width, m_height, TextureFormat.R8, false) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
    }

    /// <summary>Unlocks the regions, with animation or not, and rebuilds both textures.</summary>
    public void UnlockCloud(List<int> unlockList, bool isAnimation)
    {
        ArgumentNullException.ThrowIfNull(unlockList);
        unlickingRegionList.Clear();
        foreach (int id in unlockList)
        {
            m_unlockList!.Add(id);
            if (isAnimation)
                unlickingRegionList.Add(id);
        }
        Recompute();
    }

    /// <summary>Unlocks every region of the grid and rebuilds both textures.</summary>
    public void UnlockAll()
    {
        foreach (byte region in m_gridData!)
            m_unlockList!.Add(region);
        Recompute();
    }

    /// <summary>Whether the cell is under the cloud; every position outside the grid is unlocked.</summary>
    public eCloudState GetCloudState(int x, int y)
    {
        if (x < 0 || y < 0 || x >= m_gridWidth || y >= m_gridHeight)
            return eCloudState.Unlock;
        return m_unlockList!.Contains(m_gridData![x + y * m_gridWidth]) ? eCloudState.Unlock : eCloudState.Lock;
    }

    /// <summary>The textures' size: the grid and its border.</summary>
    public Vector2Int GetAllGridSize() => new(m_width, m_height);

    public Texture2D? GetCloudTexture() => m_texture;

    public Texture2D? GetNoEdgeCloudTexture() => m_textureNoEdge;

    /// <summary>Drops the textures, the cloud arrays and the unlocked regions; the grid and the mask stay.</summary>
    public void Dispose()
    {
        m_texture = null;
        m_textureNoEdge = null;
        m_cloudData = null;
        m_noiseCloudData = null;
        m_unlockList = null;
        IsInit = false;
    }

    // Every pixel R 255, G 255, B 0: the border never changes from it.
    private static byte[] Border(int pixels)
    {
        var data = new byte[pixels * COLOR_BYTE];
        for (int i = 0; i < data.Length; i += COLOR_BYTE)
        {
            data[i] = 255;
            data[i + 1] = 255;
        }
        return data;
    }

    private void Recompute()
    {
        var grid = m_gridData!;
        var cloud = m_cloudData!;
        var mask = m_cloudNoEdgeData!;
        var unlocked = m_unlockList!;
        for (int y = 0; y < m_gridHeight; y++)
        {
            for (int x = 0; x < m_gridWidth; x++)
            {
                int region = grid[x + y * m_gridWidth];
                int p = x + m_edgeSize + (y + m_edgeSize) * m_width;
                byte value = unlocked.Contains(region) ? (byte)0 : (byte)255;
                cloud[p * COLOR_BYTE] = value;
                cloud[p * COLOR_BYTE + 1] = value;
                cloud[p * COLOR_BYTE + 2] = unlickingRegionList.Contains(region) ? (byte)127 : (byte)255;
                mask[p] = value;
            }
        }
        Blur(cloud, m_noiseCloudData!);
        m_texture!.LoadRawTextureData(m_noiseCloudData!);
        m_texture.Apply(false);
        m_textureNoEdge!.LoadRawTextureData(mask);
        m_textureNoEdge.Apply(false);
    }

    private void Blur(byte[] cloud, byte[] blurred)
    {
        for (int py = 1; py <= m_height - 2; py++)
        {
            for (int px = 1; px <= m_width - 2; px++)
            {
                int p = (px + py * m_width) * COLOR_BYTE;
                byte r = cloud[p] == 255 ? KernelSum(cloud, px, py, 0) : (byte)0;
                blurred[p] = r;
                blurred[p + 1] = r == 255 ? (byte)255 : (byte)0;
                blurred[p + 2] = cloud[p + 2] == 255 ? (byte)0 : KernelSum(cloud, px, py, 2);
            }
        }
    }

    // The kernel's weights times the channel over the 3 x 3 neighbourhood, in single precision, rounded.
    private byte KernelSum(byte[] cloud, int px, int py, int channel)
    {
        float sum = 0f;
        for (int i = 0; i < 3; i++)
        {
            int row = (py - 1 + i) * m_width;
            for (int k = 0; k < 3; k++)
                sum += gaussCore[i, k] * cloud[(row + px - 1 + k) * COLOR_BYTE + channel];
        }
        return (byte)(int)(sum + 0.5f);
    }
}
