using Engine;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>
/// A headless engine whose built-in resources are written at test time, with the facade in built-in mode and the
/// foundation logger's and the console's lines recorded. Resets the runtime's statics before and after.
/// <list type="bullet">
/// <item>items/a0 .. items/a24: text assets</item>
/// <item>icons/set: a texture with the sprites Coin and gem</item>
/// <item>ui/window: an active template with a child; ui/hidden: a template stored inactive</item>
/// <item>build/bundles: a bundle manifest listing ui/login, ui/main, common and a//b</item>
/// </list>
/// </summary>
public sealed class BuiltinScope : ResourceTestScope
{
    public BuiltinScope() : base("builtin-test-")
    {
        WriteResources(Path.Combine(Root, "Resources"));
        Start(bundleMode: false, captureConsole: true);
    }

    public ResManager Loader
    {
        get
        {
            _ = Facade.Instance;
            return MonoSingleton<ResManager>.Instance!;
        }
    }

    public ResInfo? Record(string path) => Loader.GetResInfo(path, false);

    internal static string Template(string name, bool active, string children = "") =>
        "{\"name\":\"" + name + "\",\"active\":" + (active ? "true" : "false") + ",\"children\":[" + children + "]}";

    private static void WriteResources(string folder)
    {
        void Write(string relative, byte[] bytes) => WriteFile(folder, relative, bytes);
        void Text(string relative, string text) => WriteFile(folder, relative, text);

        for (int i = 0; i < 25; i++)
            Text($"items/a{i}.txt", "item " + i);
        var icons = new Texture2D(8, 4);
        var px = new Color32[32];
        Array.Fill(px, new Color32(200, 40, 40, 255));
        icons.SetPixels32(px);
        Write("icons/set.png", icons.EncodeToPNG());
        Text("icons/set.png.meta.json", "{\"spriteMode\":\"Multiple\",\"sprites\":[{\"name\":\"Coin\",\"rect\":{\"x\":0,\"y\":0,\"width\":4,\"height\":4}},"
            + "{\"name\":\"gem\",\"rect\":{\"x\":4,\"y\":0,\"width\":4,\"height\":4}}]}");
        Text("ui/window.prefab.json", Template("Window", true, Template("Body", true)));
        Text("ui/hidden.prefab.json", Template("Hidden", false));
        Text("build/bundles.asset.json", "{\"type\":\"Engine.AssetBundleManifest\",\"fields\":{\"bundles\":[\"ui/login\",\"ui/main\",\"common\",\"a//b\"]}}");
    }
}
