using Engine;
using Engine.Orin;
using RuntimeTests.Resources.ResourceManager;

namespace RuntimeTests.Resources.AssetFacade;

/// <summary>
/// A headless engine whose built-in resources are written at test time, with the console recorded and the asset
/// facade's statics cleared before and after.
/// <list type="bullet">
/// <item>items/note: a text asset</item>
/// <item>ui/panel: an object template with a child; ui/note.txt is not there</item>
/// <item>icons/heroes: a sprite atlas of hero and mage (their images icons/hero and icons/mage are resources too)</item>
/// <item>icons/set: a texture with the sprites Coin and gem</item>
/// <item>icons/dup: a texture with two sprites named a</item>
/// </list>
/// </summary>
public sealed class AssetFacadeScope : ResourceTestScope
{
    public AssetFacadeScope() : base("asset-facade-test-")
    {
        WriteResources(Path.Combine(Root, "Resources"));
        Start(bundleMode: false, captureConsole: true);
    }

    /// <summary>The number of console errors that contain <paramref name="text"/>.</summary>
    public int ErrorCount(string text) =>
        Console.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains(text, StringComparison.Ordinal));

    public override void Dispose()
    {
        // Released while the engine still runs, so that the loader can take its objects down.
        Asseter.Release();
        base.Dispose();
    }


    private static void WriteResources(string folder)
    {
        void Write(string relative, byte[] bytes) => WriteFile(folder, relative, bytes);
        void Text(string relative, string text) => WriteFile(folder, relative, text);
        byte[] Image(int width, int height)
        {
            var texture = new Texture2D(width, height);
            var pixels = new Color32[width * height];
            Array.Fill(pixels, new Color32(30, 160, 90, 255));
            texture.SetPixels32(pixels);
            return texture.EncodeToPNG();
        }

        Text("items/note.txt", "a note");
        Text("ui/panel.prefab.json", BuiltinScope.Template("Panel", true, BuiltinScope.Template("Body", true)));
        Write("icons/hero.png", Image(4, 4));
        Write("icons/mage.png", Image(2, 4));
        Text("icons/heroes.spriteatlas.json", "{\"sprites\":[\"hero.png\",\"mage.png\"],\"padding\":1}");
        Write("icons/set.png", Image(8, 4));
        Text("icons/set.png.meta.json", Sprites(("Coin", 0), ("gem", 4)));
        Write("icons/dup.png", Image(8, 4));
        Text("icons/dup.png.meta.json", Sprites(("a", 0), ("a", 4)));
    }

    private static string Sprites(params (string Name, int X)[] sprites) =>
        "{\"spriteMode\":\"Multiple\",\"sprites\":["
        + string.Join(",", sprites.Select(s => "{\"name\":\"" + s.Name + "\",\"rect\":{\"x\":" + s.X + ",\"y\":0,\"width\":4,\"height\":4}}"))
        + "]}";
}
