/*
 * Checks loading by path from a Resources folder that the constructor fills with small files under
 * the headless engine's root. Those files refer to each other: the settings asset and the panel
 * prefab both point at the coin image, so the tests can compare instances to see that references
 * and direct loads share one object. Other tests cover folder loads, asynchronous requests, which
 * need an engine step to complete, and unloading. Each test gets its own engine and files.
 */
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine's root exists when the
    /// constructor builds its path.
    /// </summary>
    private readonly HeadlessEngine engine = new();
    private readonly string root;

    public ResourcesTests()
    {
        root = Path.Combine(engine.Root, "Resources");
        Write("ZarnSDK/Localization/Localization.json", "{\"ok\":{\"default\":\"确定\"}}");
        Write("UI/Icons/coin.png", TestAssets.GradientPng(4, 4));
        Write("UI/Icons/sheet.png", TestAssets.GradientPng(8, 8));
        // This sidecar cuts the 8 by 8 image into two 4 by 4 sprites, a and b, which are the
        // sub-assets LoadAll is expected to list.
        Write("UI/Icons/sheet.png.meta.json", "{\"spriteMode\":\"Multiple\",\"sprites\":[{\"name\":\"a\",\"rect\":{\"x\":0,\"y\":0,\"width\":4,\"height\":4}},{\"name\":\"b\",\"rect\":{\"x\":4,\"y\":4,\"width\":4,\"height\":4}}]}");
        Write("ZarnEditorConfig.asset.json", "{\"type\":\"Engine.Tests.Assets.GameSettings\",\"fields\":{\"domain\":\"d\",\"channelId\":7,\"icon\":{\"$asset\":\"UI/Icons/coin\"}}}");
        Write("UI/Panel.prefab.json", "{\"components\":[{\"type\":\"Engine.Tests.Assets.Holder\",\"fields\":{\"sprite\":{\"$asset\":\"UI/Icons/coin\"}}}]}");
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Content must be a byte array or a string; any other type fails at the cast. Missing folders
    /// are created first, because writing a file does not create them.
    /// </summary>
    private void Write(string relative, object content)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (content is byte[] b)
            File.WriteAllBytes(full, b);
        else
            File.WriteAllText(full, (string)content);
    }

    /// <summary>
    /// The rows show that letter case, a leading slash and backslashes make no difference to the
    /// lookup.
    /// </summary>
    [Theory]
    [InlineData("ZarnSDK/Localization/Localization")]
    [InlineData("zarnsdk/localization/localization")]
    [InlineData("/ZarnSDK\\Localization/Localization")]
    public void Text_resources_load_by_path_without_extension(string path)
    {
        var text = Engine.Resources.Load<TextAsset>(path);
        Assert.Equal("{\"ok\":{\"default\":\"确定\"}}", text!.text);
        Assert.Same(text, Engine.Resources.Load(path));
    }

    [Fact]
    public void Textures_sprites_data_assets_and_templates_load_with_their_references()
    {
        var coin = Engine.Resources.Load<Texture2D>("UI/Icons/coin")!;
        Assert.Equal(4, coin.width);
        // The same path gives a texture or a sprite depending on the requested type, and the
        // sprite wraps the texture instance that was already loaded.
        var coinSprite = Engine.Resources.Load<Sprite>("UI/Icons/coin")!;
        Assert.Same(coin, coinSprite.texture);
        Assert.Same(coin, Engine.Resources.Load("UI/Icons/coin.png"));

        var settings = Engine.Resources.Load<GameSettings>("ZarnEditorConfig")!;
        Assert.Equal(("d", 7), (settings.domain, settings.channelId));
        Assert.Same(coin, settings.icon);

        var panel = EngineObject.Instantiate(Engine.Resources.Load<GameObject>("UI/Panel")!);
        // Instantiating copies the panel but not the assets it refers to, so the copy holds the
        // very sprite loaded above.
        Assert.Same(coinSprite, panel.GetComponent<Holder>()!.sprite);

        Assert.Null(Engine.Resources.Load("UI/Icons/nothing"));
        // The file exists but offers no audio clip, and that gives null just as a missing path
        // does.
        Assert.Null(Engine.Resources.Load<AudioClip>("UI/Icons/coin"));
    }

    [Fact]
    public void LoadAll_gives_an_asset_with_its_sub_assets_or_a_whole_folder()
    {
        var sheet = Engine.Resources.LoadAll("UI/Icons/sheet");
        // The texture itself comes first, followed by its sprites in the order the sidecar lists
        // them.
        Assert.IsType<Texture2D>(sheet[0]);
        Assert.Equal(new[] { "a", "b" }, sheet.Skip(1).Select(o => o.name));
        Assert.Equal(new[] { "a", "b" }, Engine.Resources.LoadAll<Sprite>("UI/Icons/sheet").Select(s => s.name));

        Assert.Equal(new[] { "coin", "a", "b" }, Engine.Resources.LoadAll<Sprite>("UI/Icons").Select(s => s.name));
        Assert.Equal(new[] { "coin", "sheet" }, Engine.Resources.LoadAll<Texture2D>("ui/icons/").Select(s => s.name));
        Assert.Empty(Engine.Resources.LoadAll("Nowhere"));
    }

    [Fact]
    public void Asynchronous_loads_report_done_and_completion_in_a_later_frame()
    {
        var request = Engine.Resources.LoadAsync<Sprite>("UI/Icons/coin");
        EngineObject? completed = null;
        // The handler is attached before the step, while the request is still pending, since
        // completion is reported during a frame.
        request.completed += op => completed = ((ResourceRequest)op).asset;
        Assert.False(request.isDone);
        Assert.Equal(0f, request.progress);
        engine.Step();
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.IsType<Sprite>(completed);

        var missing = Engine.Resources.LoadAsync("missing");
        engine.Step();
        Assert.True(missing.isDone);
        // A missing asset still completes its request, so isDone alone does not mean that
        // something was loaded.
        Assert.Null(missing.asset);
    }

    [Fact]
    public void Unloading_unused_assets_makes_the_next_load_read_the_file_again()
    {
        var first = Engine.Resources.Load<TextAsset>("ZarnSDK/Localization/Localization");
        var op = Engine.Resources.UnloadUnusedAssets();
        engine.Step();
        Assert.True(op.isDone);
        // The old asset still compares as non-null after the unload. A reference held in a local
        // variable does not keep it cached, though: the next load returns a new object.
        Assert.True(first != null);
        Assert.NotSame(first, Engine.Resources.Load<TextAsset>("ZarnSDK/Localization/Localization"));
    }
}
