using BundleBuilder;
using Engine;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>
/// The test bundles, built by the bundle builder into the shipped bundle folder of an engine root. Build before the
/// engine starts: the manifest's build steps refuse to run while the application plays.
/// <list type="bullet">
/// <item>common: common/hello.txt ("hello"), common/icons.png (sprites coin and gem)</item>
/// <item>base (depends on common): base/basedata.asset, linking common/hello.txt</item>
/// <item>ui/main (depends on base): ui/main/panel.asset, linking base/basedata.asset</item>
/// <item>names: names/unique.txt, names/a/dup.txt, names/b/dup.txt, names/same.txt, names/same.bytes</item>
/// <item>empty: no assets; broken: a file that is not a bundle; lacking: manifest lists lacking/gone.txt, the file lacks it</item>
/// </list>
/// </summary>
public static class BundleSet
{
    public const string ResRoot = "Assets/Res";

    public static string Folder(string root) => Path.Combine(root, "StreamingAssets", "StreamingResources");

    public static BuildResult Build(string root, int extraBundles = 0)
    {
        var folder = Folder(root);
        var contents = new List<BundleContent>
        {
            new BundleContent("common")
                .AddText(ResRoot + "/common/hello.txt", "hello")
                .AddTexture(ResRoot + "/common/icons.png", Png(8, 4),
                    "{\"spriteMode\":\"Multiple\",\"sprites\":[{\"name\":\"Coin\",\"rect\":{\"x\":0,\"y\":0,\"width\":4,\"height\":4}},"
                    + "{\"name\":\"gem\",\"rect\":{\"x\":4,\"y\":0,\"width\":4,\"height\":4}}]}"),
            new BundleContent("base", new[] { "common" })
                .AddDataJson(ResRoot + "/base/basedata.asset", Data("base", "\"text\":{\"$asset\":\"assets/res/common/hello.txt\"}")),
            new BundleContent("ui/main", new[] { "base" })
                .AddDataJson(ResRoot + "/ui/main/panel.asset", Data("panel", "\"next\":{\"$asset\":\"assets/res/base/basedata.asset\"}")),
            new BundleContent("names")
                .AddText(ResRoot + "/names/unique.txt", "unique")
                .AddText(ResRoot + "/names/a/dup.txt", "a")
                .AddText(ResRoot + "/names/b/dup.txt", "b")
                .AddText(ResRoot + "/names/same.txt", "same-txt")
                .AddText(ResRoot + "/names/same.bytes", "same-bytes"),
            new BundleContent("empty"),
            new BundleContent("broken").AddText(ResRoot + "/broken/x.txt", "x"),
            new BundleContent("lacking").AddText(ResRoot + "/lacking/here.txt", "here").AddText(ResRoot + "/lacking/gone.txt", "gone"),
        };
        for (int i = 0; i < extraBundles; i++)
            contents.Add(new BundleContent("extra" + i, new[] { "common" }).AddText($"{ResRoot}/extra{i}/t.txt", "t" + i));
        var result = BundleBuild.Write(contents, folder, ResRoot, hashMode: false);
        File.WriteAllBytes(BundleBuild.BundlePath(folder, "broken"), new byte[] { 1, 2, 3, 4, 5 });
        new BundleContent("lacking").AddText(ResRoot + "/lacking/here.txt", "here").Write(BundleBuild.BundlePath(folder, "lacking"));
        return result;
    }

    private static string Data(string label, string fields) =>
        "{\"type\":\"" + typeof(FixtureData).FullName + "\",\"fields\":{\"label\":\"" + label + "\"," + fields + "}}";

    private static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(200, 40, 40, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture.EncodeToPNG();
    }
}
