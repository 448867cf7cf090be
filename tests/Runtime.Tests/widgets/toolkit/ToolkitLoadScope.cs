using BundleBuilder;
using Engine;
using RuntimeTests.Resources;
using XOrinCore;

namespace RuntimeTests.Widgets.Toolkit;

/// <summary>
/// A headless engine in bundle mode over built bundles for the toolkit's loading by path: "atlases/a" and
/// "atlases/b" (a toolkit atlas each, 8 and 16 pixels wide, with sprites "star" and "moon"), "textures" ("bg" 8 × 4,
/// "fg" 2 × 2); a fresh image cache; every load through the facade is counted.
/// </summary>
public sealed class ToolkitLoadScope : ResourceTestScope
{
    public const string AtlasA = "atlases/a/atlas";
    public const string AtlasB = "atlases/b/atlas";

    public ToolkitLoadScope() : base("tk-load-")
    {
        WriteBundles(new List<BundleContent>
        {
            Atlas("a", 8),
            Atlas("b", 16),
            new BundleContent("textures")
                .AddTexture(ResRoot + "/textures/bg.png", Png(8, 4))
                .AddTexture(ResRoot + "/textures/fg.png", Png(2, 2)),
        });
        Start(bundleMode: true);
        CacheDir = Path.Combine(Engine.Root, "images");
        Directory.CreateDirectory(CacheDir);
        NetworkTextureManager.CacheDir = CacheDir;
        var read = NetworkTextureManager.CustomLoadFileImpl;
        NetworkTextureManager.CustomLoadFileImpl = (file, answer) =>
        {
            ImageReads.Add(Path.GetFileName(file));
            read(file, answer);
        };
        Resources.GetAssetRawPath = path =>
        {
            Loads.Add(path);
            return path;
        };
    }

    public string CacheDir { get; }

    /// <summary>Every path loaded through the facade, in order.</summary>
    public List<string> Loads { get; } = new();

    public int Refs(string bundle) =>
        Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;

    /// <summary>The cache files the image cache looked for, one per image it set out to fetch.</summary>
    public List<string> ImageReads { get; } = new();

    /// <summary>Whether the image cache set out to fetch the image of <paramref name="url"/>.</summary>
    public bool Fetched(string url) => ImageReads.Contains(NetworkTextureManager.URLToShortName(url) + ".cache");

    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(40, 200, 40, 255));
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }

    private static BundleContent Atlas(string name, int size) =>
        new BundleContent("atlases/" + name)
            .AddTexture($"{ResRoot}/atlases/{name}/atlas_tex.png", Png(size, size))
            .AddDataJson($"{ResRoot}/atlases/{name}/atlas.asset",
                "{\"type\":\"Engine.TkAtlas\",\"fields\":{\"texture\":{\"$asset\":\"assets/res/atlases/" + name + "/atlas_tex.png\"}," +
                "\"sprites\":[{\"name\":\"star\",\"x\":0,\"y\":0,\"width\":4,\"height\":4},{\"name\":\"moon\",\"x\":4,\"y\":0,\"width\":2,\"height\":3}]}}");
}
