/*
 * Loads the same atlas and widget template along two routes, loose files in a Resources folder and
 * a built asset bundle, and expects the same result from both. The JSON constants are shared, and
 * each test first writes its content to a temporary place, then starts a ToolkitFixture and loads.
 * Both end in Check, which instantiates the template, runs frames and inspects the components and
 * the recorded draw calls.
 */
using BundleBuilder;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Toolkit;

public sealed class ToolkitAssetTests
{
    /// <summary>
    /// The texture is named by an $asset reference relative to wherever the JSON ends up, so the
    /// resources test rewrites the name before saving it.
    /// </summary>
    private const string AtlasJson = "{\"type\":\"Engine.TkAtlas\",\"fields\":{\"texture\":{\"$asset\":\"ui.png\"},\"sprites\":[{\"name\":\"bar\",\"x\":2,\"y\":4,\"width\":8,\"height\":6,\"borderLeft\":1}]}}";

    /// <summary>
    /// The Bar child carries both a sprite and a slider whose $ref points back to Bar by name. The
    /// sprite's own fill is 0.5 and the slider's value 0.25, so a test can tell which of them won.
    /// </summary>
    private const string Template = "{\"name\":\"Window\",\"components\":[{\"type\":\"Engine.TkPanel\",\"fields\":{\"m_Depth\":3}}],\"children\":[" +
        "{\"name\":\"Bar\",\"transform\":{\"localPosition\":{\"x\":10,\"y\":-5,\"z\":0}},\"components\":[{\"type\":\"Engine.TkSprite\",\"fields\":{\"m_Width\":120,\"m_Height\":16,\"m_SpriteName\":\"bar\",\"m_Type\":\"Filled\",\"m_FillAmount\":0.5,\"m_Atlas\":{\"$asset\":\"ui.asset\"}}},{\"type\":\"Engine.TkSlider\",\"fields\":{\"m_Foreground\":{\"$ref\":\"Bar\"},\"m_Value\":0.25}}]}," +
        "{\"name\":\"Text\",\"components\":[{\"type\":\"Engine.TkLabel\",\"fields\":{\"m_Text\":\"加载中\",\"m_FontSize\":24,\"m_Color\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}}}]}]}";

    [Fact]
    public void AnAtlasAndATemplateOfWidgetsLoadFromBuiltInResources()
    {
        var root = Path.Combine(Path.GetTempPath(), "tk-res-" + Guid.NewGuid().ToString("N"));
        var res = Path.Combine(root, "Resources", "Boot");
        Directory.CreateDirectory(res);
        try
        {
            File.WriteAllBytes(Path.Combine(res, "ui.png"), TestAssets.SolidPng(16, 16, new Color32(255, 255, 255, 255)));
            // Resource references are paths below the Resources folder, so the bare file name
            // needs its Boot/ prefix here and in the template.
            File.WriteAllText(Path.Combine(res, "ui.asset.json"), AtlasJson.Replace("ui.png", "Boot/ui.png"));
            File.WriteAllText(Path.Combine(res, "Window.prefab.json"), Template.Replace("ui.asset", "Boot/ui.asset"));
            using var ui = new ToolkitFixture(400, 300, Path.Combine(root, "Resources"));

            var atlas = Engine.Resources.Load<TkAtlas>("Boot/ui")!;
            Assert.Equal(16, atlas.texture!.width);
            Assert.Equal(1, atlas.GetSprite("bar")!.borderLeft);
            Check(ui, Engine.Resources.Load<GameObject>("Boot/Window")!, atlas);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AnAtlasAndATemplateOfWidgetsLoadFromABundle()
    {
        var path = Path.Combine(Path.GetTempPath(), "tk-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            new BundleContent("ui/boot")
                .AddTexture("Assets/Res/UI/ui.png", TestAssets.SolidPng(16, 16, new Color32(255, 255, 255, 255)))
                .AddDataJson("Assets/Res/UI/ui.asset", AtlasJson)
                .AddTemplate("Assets/Res/UI/Window.prefab", Template)
                .Write(path);
            using var ui = new ToolkitFixture(400, 300);
            var bundle = AssetBundle.LoadFromFile(path)!;
            var atlas = bundle.LoadAsset<TkAtlas>("ui.asset")!;
            // The atlas must share the texture instance that the bundle hands out, not hold a
            // second copy. Here assets are asked for by file name, with or without extension,
            // though they were added under full paths.
            Assert.Same(bundle.LoadAsset<Texture2D>("ui"), atlas.texture);
            Check(ui, bundle.LoadAsset<GameObject>("Window")!, atlas);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Instantiates the template under the scaled root and runs frames before reading anything,
    /// because the draw calls inspected at the end exist only after drawing.
    /// </summary>
    private static void Check(ToolkitFixture ui, GameObject template, TkAtlas atlas)
    {
        var window = EngineObject.Instantiate(template, ui.ScaleRoot);
        ui.Frames();
        Assert.Equal(3, window.GetComponent<TkPanel>()!.depth);
        var bar = window.transform.Find("Bar")!.GetComponent<TkSprite>()!;
        Assert.Same(atlas, bar.atlas);
        // The slider's value drives the fill.
        Assert.Equal(0.25f, bar.fillAmount);
        var text = window.transform.Find("Text")!.GetComponent<TkLabel>()!;
        Assert.Equal("加载中", text.text);
        var calls = ui.Graphics.LastFrame;
        // The bar is 120 wide and filled to 0.25, so 30 is drawn. Had the sprite's own 0.5
        // survived, the width would be 60.
        Assert.Contains(calls, c => ReferenceEquals(c.Texture, atlas.texture) && c.Bounds.width == 30);
        // The label is drawn with its own glyph texture, and each vertex carries the red set in
        // the template.
        Assert.Contains(calls, c => ReferenceEquals(c.Texture, text.mainTexture) && c.Triangles.All(v => v.color == new Color32(255, 0, 0, 255)));
    }
}
