/*
 * Checks two kinds of map data built from raw region grids. The map cloud reads a grid, adds a
 * border and keeps a raw cloud, a blurred cloud and a mask without soft edges; unlocking regions
 * rewrites these and their textures. The mini-map collects the region IDs of its grid and
 * recolours pixels whose red value is a palette code. Grid and Island build the input, and the
 * tests read the resulting arrays and textures pixel by pixel.
 */
using Engine;
using MapCloud;
using TestPeers;

namespace RuntimeTests.Widgets.Toolkit;

/// <summary>Map-cloud textures from region grids and the mini-map's palette recolouring.</summary>
public sealed class MapDataTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    // Two bytes a cell, little-endian; the high byte is noise the reader must ignore.
    private static byte[] Grid(int[,] regions)
    {
        // The array is indexed [y, x], so the second dimension is the width.
        int w = regions.GetLength(1), h = regions.GetLength(0);
        // The three extra bytes show that data longer than the grid needs is accepted.
        var data = new byte[2 * w * h + 3];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Cells lie row by row, two bytes each: in a 5-wide grid cell (2, 2) starts at
                // byte 2 * (2 + 2 * 5) = 24.
                data[2 * (x + y * w)] = (byte)regions[y, x];
                data[2 * (x + y * w) + 1] = (byte)(x + 1);
            }
        }
        return data;
    }

    // A 5 x 5 grid of region 1 with region 2 in the middle cell, and a border of one.
    private static MapCloudData Island()
    {
        var regions = new int[5, 5];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
                regions[y, x] = x == 2 && y == 2 ? 2 : 1;
        var cloud = new MapCloudData();
        // The border of one makes the textures 7 x 7 and shifts cells by one, so the middle cell
        // (2, 2) is pixel (3, 3) in the tests below.
        cloud.Init(5, 5, Grid(regions), 1);
        return cloud;
    }

    private static (int R, int G, int B) Blurred(MapCloudData cloud, int px, int py)
    {
        // Three bytes a pixel, and the row length is m_width, which includes the border; using the
        // grid width would read the wrong pixel.
        int p = 3 * (px + py * cloud.m_width);
        return (cloud.m_noiseCloudData![p], cloud.m_noiseCloudData[p + 1], cloud.m_noiseCloudData[p + 2]);
    }

    [Fact]
    public void TheRegionIsTheLowByteAndTheTexturesCarryTheBorder()
    {
        var cloud = new MapCloudData();
        var grid = new byte[2 * 4 * 3];
        grid[0] = 5;
        // Read as 16 bits the first cell would be 1 * 256 + 5 = 261; the region has to come out as
        // 5.
        grid[1] = 1;
        cloud.Init(4, 3, grid, 2);
        Assert.True(cloud.IsInit);
        Assert.Equal(5, cloud.m_gridData![0]);
        // The border counts on both sides: 4 + 2 * 2 = 8 and 3 + 2 * 2 = 7.
        Assert.Equal(new Vector2Int(8, 7), cloud.GetAllGridSize());
        Assert.Equal((8, 7), (cloud.GetCloudTexture()!.width, cloud.GetCloudTexture()!.height));
        Assert.Equal((TextureFormat.RGB24, TextureFormat.R8), (cloud.m_texture!.format, cloud.m_textureNoEdge!.format));
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Repeat, 1), (cloud.m_texture.filterMode, cloud.m_texture.wrapMode, cloud.m_texture.mipmapCount));

        // Unlocking every region but 5: only cell (0, 0), texture pixel (2, 2), stays under the mask.
        cloud.UnlockCloud(new List<int> { 0 }, false);
        Assert.Equal(255, cloud.m_cloudNoEdgeData![2 + 2 * 8]);
        // A single 255 also proves that the border pixels are 0 in this mask.
        Assert.Equal(1, cloud.m_cloudNoEdgeData.Count(b => b == 255));
        Assert.Equal(Color.red, cloud.GetNoEdgeCloudTexture()!.GetPixel(2, 2));
        Assert.Equal((eCloudState.Lock, eCloudState.Unlock), (cloud.GetCloudState(0, 0), cloud.GetCloudState(1, 0)));
    }

    /// <summary>
    /// The unlocked pixel (3, 3) is 0, its direct neighbours are 225 and its diagonal ones 231. Two
    /// pixels away the cloud is back at full strength. The border, at (0, 0) and (6, 3), counts as
    /// locked here.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0, 0, 0)]
    [InlineData(4, 3, 225, 0, 0)]
    [InlineData(3, 2, 225, 0, 0)]
    [InlineData(4, 4, 231, 0, 0)]
    [InlineData(2, 2, 231, 0, 0)]
    [InlineData(5, 5, 255, 255, 0)]
    [InlineData(1, 1, 255, 255, 0)]
    [InlineData(0, 0, 255, 255, 0)]
    [InlineData(6, 3, 255, 255, 0)]
    public void AnUnlockedRegionAmongLockedOnesFallsOffOverOnePixel(int px, int py, int r, int g, int b)
    {
        var cloud = Island();
        cloud.UnlockCloud(new List<int> { 2 }, false);
        Assert.Equal((r, g, b), Blurred(cloud, px, py));
        // The mask has hard edges: 0 for the unlocked pixel and for the border, 255 elsewhere,
        // even beside the unlocked cell where the blurred cloud is already thinner.
        Assert.Equal(px == 3 && py == 3 || px is 0 or 6 || py is 0 or 6 ? 0 : 255, cloud.m_cloudNoEdgeData![px + py * 7]);
        // The texture holds the blurred cloud.
        Assert.Equal((byte)r, ((Color32)cloud.m_texture!.GetPixel(px, py)).r);
    }

    [Fact]
    public void AnimatedRegionsKeepTheirTraceThroughUnlockAll()
    {
        var cloud = Island();
        cloud.UnlockCloud(new List<int> { 2 }, true);
        // The third channel of pixel (3, 3) carries the trace of an animated unlock. Its raw value
        // rests at 255 and drops to 127 for an animated region; in the blurred cloud it is the
        // other way round, 0 at rest and 236 here.
        Assert.Equal(127, cloud.m_cloudData![3 * (3 + 3 * 7) + 2]);
        Assert.Equal(236, Blurred(cloud, 3, 3).B);
        cloud.UnlockAll();
        // UnlockAll neither adds the regions it opens to this set nor empties it, so pixel (4, 3)
        // stays at 255 while region 2 keeps its trace.
        Assert.Equal(new HashSet<int> { 2 }, cloud.unlickingRegionList);
        Assert.Equal(127, cloud.m_cloudData[3 * (3 + 3 * 7) + 2]);
        Assert.Equal(255, cloud.m_cloudData[3 * (4 + 3 * 7) + 2]);
        Assert.Equal((0, 0, 236), Blurred(cloud, 3, 3));
        Assert.All(cloud.m_cloudNoEdgeData!, m => Assert.Equal(0, m));
        // The next unlock without animation clears the trace.
        cloud.UnlockCloud(new List<int>(), false);
        Assert.Equal(255, cloud.m_cloudData[3 * (3 + 3 * 7) + 2]);
    }

    /// <summary>
    /// The valid positions are 0 to 4, so the rows test the first one beyond each side. These are
    /// grid cells, without the border.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 5)]
    public void PositionsOutsideTheGridAreUnlocked(int x, int y)
    {
        var cloud = Island();
        Assert.Equal(eCloudState.Unlock, cloud.GetCloudState(x, y));
        Assert.Equal(eCloudState.Lock, cloud.GetCloudState(2, 2));
    }

    [Fact]
    public void AGridTooShortIsRefusedAndLeavesTheCloudAsItWas()
    {
        var cloud = new MapCloudData();
        // A 4 x 3 grid needs 24 bytes and gets 23. The length must be checked before any field is
        // written, or the zeros below would not hold.
        Assert.Throws<ArgumentOutOfRangeException>(() => cloud.Init(4, 3, new byte[23], 1));
        Assert.False(cloud.IsInit);
        Assert.Equal((0, 0, 0), (cloud.m_gridWidth, cloud.m_width, cloud.m_edgeSize));
        Assert.Null(cloud.m_texture);

        var ready = Island();
        Assert.Throws<ArgumentOutOfRangeException>(() => ready.Init(9, 9, new byte[10], 0));
        Assert.Equal((5, 7), (ready.m_gridWidth, ready.m_width));
        // After the refused Init the earlier 5 x 5 cloud must still be usable, not merely report
        // its old sizes.
        ready.UnlockCloud(new List<int> { 2 }, false);

        ready.Dispose();
        Assert.False(ready.IsInit);
        Assert.Null(ready.GetCloudTexture());
        // Dispose lets go of the textures but keeps the arrays, so IsInit is the value to check,
        // not whether the data is null.
        Assert.NotNull(ready.m_gridData);
        Assert.NotNull(ready.m_cloudNoEdgeData);
    }

    [Fact]
    public void TheMiniMapOrdersItsGridsAndRecoloursByPaletteCode()
    {
        var map = new ZMiniMapData();
        var grid = new byte[] { 0, 7, 3, 7 };
        // The size is cut down to whole cells, 2.9 to 2. This grid has one byte a cell, unlike the
        // cloud's two.
        map.Init(new Vector2(2.9f, 2f), grid);
        Assert.Same(grid, map.m_gridData);
        Assert.Equal((2, 2), (map.m_gridWidth, map.m_gridHeight));
        // The IDs are sorted and listed once; 0 is left out. The order matters, because a colour's
        // index is the position of its ID: 0 for region 3, 1 for region 7.
        Assert.Equal(new[] { 3, 7 }, map.GridData!.Keys);
        Assert.All(map.GridColors!.Concat(map.GridLineColors!), c => Assert.Equal(Color.white, c));
        Assert.Equal((0, 7, 3, -1, -1), (map.GetGridIDByState(0, 0), map.GetGridIDByState(1, 0), map.GetGridIDByState(0, 1), map.GetGridIDByState(2, 0), map.GetGridIDByState(0, -1)));

        map.GridColors![0] = Color.red;
        map.GridColors[1] = Color.green;
        map.GridLineColors![0] = Color.blue;
        map.GridLineColors[1] = Color.yellow;
        map.GridData[7] = 42;
        Assert.Equal((7, -1), (map.GetGridID(42), map.GetGridID(99)));

        // A red value of 1 + i picks GridColors[i] and 101 + i picks GridLineColors[i]. So 2
        // becomes green and 101 blue, while 103 is past the two regions and gets zeroColor, as do
        // 0, 50 and 255.
        float[] reds = { 2, 101, 50, 1, 102, 103, 0, 255 };
        map.OrigionColor = reds.Select(r => new Color(r / 255f, 0.3f, 0.3f, 1f)).ToArray();
        // The target array and the texture are made here, with one entry for each source pixel,
        // before SetColor fills them.
        map.NewColor = new Color[reds.Length];
        map.newTex = new Texture2D(reds.Length, 1, TextureFormat.RGBA32, false);
        map.SetColor();
        var expected = new[] { Color.green, Color.blue, map.zeroColor, Color.red, Color.yellow, map.zeroColor, map.zeroColor, map.zeroColor };
        Assert.Equal(expected, map.NewColor);
        Assert.Equal(Color.blue, map.newTex.GetPixel(1, 0));
        // One past the last pixel; the call only has to return without an exception.
        map.IndexColor(reds.Length);

        map.Dispose();
        Assert.False(map.IsInit);
        Assert.Null(map.GridData);
        // A second Init after Dispose starts afresh: only ID 4 is listed, with nothing left of 3
        // and 7.
        map.Init(new Vector2(1, 1), new byte[] { 4 });
        Assert.Equal(new[] { 4 }, map.GridData!.Keys);
    }
}
