/*
 * Packs text, raw bytes, a settings object, textures, an atlas, audio, a shader, a material and a
 * prefab into one bundle, then loads it back and checks that values, names and links between
 * assets survive. BuildEverything writes the source files and the bundle into a temporary folder
 * and returns the bundle's path, which the tests open at once or over several frames. The name
 * lookup test builds a small bundle in memory instead. xUnit makes a new instance of the class for
 * each test, so tests share no engine or folder.
 */
using BundleBuilder;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    private const string Shader = "Shader \"Game/Tinted\" {\n  Properties {\n    _MainTex (\"Texture\", 2D) = \"white\" {}\n    [HDR] _Tint (\"Tint\", Color) = (1,1,1,1)\n  }\n  SubShader { Tags { \"Queue\"=\"Transparent\" } }\n}\n";

    /// <summary>
    /// Field initialisers run before the test body, so the engine is already up when
    /// BuildEverything creates its settings object.
    /// </summary>
    private readonly HeadlessEngine engine = new();
    private readonly TestAssets.TempFolder temp = new();

    public void Dispose()
    {
        // The engine goes first, while the bundle files it has loaded are still in the folder.
        engine.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Other tests count on this exact content. Adding an asset here can change the nine asset
    /// names, the sprite list and the texture list they expect.
    /// </summary>
    private string BuildEverything()
    {
        temp.Write("src/a.png", TestAssets.SolidPng(4, 4, new Color32(255, 0, 0, 255)));
        // Eight pixels wide so that the JSON written beside it can cut it into two 4 by 2 sprites:
        // left from x = 0 and right from x = 4.
        temp.Write("src/b.png", TestAssets.SolidPng(8, 2, new Color32(0, 0, 255, 255)));
        temp.Write("src/b.png.meta.json", "{\"spriteMode\":\"Multiple\",\"sprites\":[{\"name\":\"left\",\"rect\":{\"x\":0,\"y\":0,\"width\":4,\"height\":2}},{\"name\":\"right\",\"rect\":{\"x\":4,\"y\":0,\"width\":4,\"height\":2},\"border\":{\"x\":1,\"y\":0,\"z\":1,\"w\":0}}]}");
        // a.png has no JSON beside it, so it becomes one sprite named after the file. With left
        // and right from b.png the atlas holds three.
        var atlas = temp.Write("src/icons.spriteatlas.json", "{\"sprites\":[\"a.png\",\"b.png\"]}");

        // Loading yields a different GameSettings object, so these values can reach the assertions
        // only by way of the bundle.
        var settings = ScriptableObject.CreateInstance<GameSettings>();
        settings.domain = "https://example.invalid";
        settings.channelId = 101;
        settings.isLandscape = true;
        settings.mode = GameSettings.Mode.Portrait;
        settings.offset = new Vector2(1.5f, -2f);
        settings.entries.Add(new GameSettings.Entry { key = "k", value = 0.25f });
        settings.SetSecret("kept");

        // The material and the prefab point to other assets by short names, which must match
        // entries of this same bundle. coin.png yields both a texture and a sprite called coin,
        // and the requested type decides which one is meant.
        var content = new BundleContent("everything")
            .AddText("Assets/Res/Text/readme.txt", "héllo")
            .AddBytes("Assets/Res/Dll/hotfixassembly.bytes", new byte[] { 0, 1, 2, 255 })
            .AddData("Assets/Res/Config/settings.asset", settings)
            .AddTexture("Assets/Res/Icons/coin.png", TestAssets.GradientPng(8, 4),
                "{\"filterMode\":\"Point\",\"wrapMode\":\"Repeat\",\"pivot\":{\"x\":0,\"y\":1},\"border\":{\"x\":1,\"y\":2,\"z\":3,\"w\":0}}")
            .AddFile(atlas, "Assets/Res/Icons/icons.spriteatlas")
            .AddAudio("Assets/Res/Sound/click.wav", TestAssets.Wav(400))
            .AddShader("Assets/Res/Shaders/tinted.shader", Shader)
            .AddMaterial("Assets/Res/Materials/coin.mat", "{\"shader\":\"Game/Tinted\",\"floats\":{\"_Cutoff\":0.5},\"colors\":{\"_Tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}},\"keywords\":[\"GLOW\"],\"textures\":{\"_MainTex\":{\"$asset\":\"coin.png\"}}}")
            .AddTemplate("Assets/Res/UI/Panel.prefab", "{\"name\":\"ignored\",\"rect\":{\"sizeDelta\":{\"x\":200,\"y\":50}},\"components\":[{\"type\":\"Engine.Tests.Assets.Holder\",\"fields\":{\"texture\":{\"$asset\":\"coin.png\"},\"sprite\":{\"$asset\":\"coin\"},\"material\":{\"$asset\":\"coin.mat\"},\"target\":{\"$ref\":\"Child\"},\"count\":3,\"tags\":[\"a\",\"b\"]}}],\"children\":[{\"name\":\"Child\",\"active\":false,\"transform\":{\"localPosition\":{\"x\":1,\"y\":2,\"z\":3}}}]}");
        // Nothing here creates the out folder, so the test relies on Write to make it.
        var path = Path.Combine(temp.Path, "out", "everything");
        content.Write(path);
        return path;
    }

    [Fact]
    public void Every_asset_kind_survives_a_bundle()
    {
        var bundle = AssetBundle.LoadFromFile(BuildEverything());
        Assert.NotNull(bundle);
        Assert.Equal("everything", bundle!.name);

        // The é takes two bytes in UTF-8, so a mismatch between the encoding written and the one
        // read would show here.
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("readme.txt")!.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("hotfixassembly")!.bytes);

        var settings = bundle.LoadAsset<GameSettings>("settings")!;
        Assert.Equal(("https://example.invalid", 101, true, GameSettings.Mode.Portrait), (settings.domain, settings.channelId, settings.isLandscape, settings.mode));
        Assert.Equal(new Vector2(1.5f, -2f), settings.offset);
        Assert.Equal(0.25f, Assert.Single(settings.entries).value);
        Assert.Equal("kept", settings.Secret);
        // Loading wakes a data asset once, unlike the prefab below, whose component stays at zero
        // awakes until it is instantiated.
        Assert.Equal(1, settings.awakeCount);

        var coin = bundle.LoadAsset<Texture2D>("coin")!;
        Assert.Equal((8, 4, FilterMode.Point, TextureWrapMode.Repeat), (coin.width, coin.height, coin.filterMode, coin.wrapMode));
        // Consistent with a gradient of 16 per pixel: x = 3 gives red 48 and y = 2 gives green 32.
        Assert.Equal(new Color32(48, 32, 0, 255), (Color32)coin.GetPixel(3, 2));
        var coinSprite = bundle.LoadAsset<Sprite>("coin")!;
        Assert.Same(coin, coinSprite.texture);
        // The import settings give the pivot as a fraction, while the sprite reports pixels: (0,
        // 1) on an 8 by 4 image becomes (0 * 8, 1 * 4) = (0, 4).
        Assert.Equal(new Vector2(0, 4), coinSprite.pivot);
        Assert.Equal(new Vector4(1, 2, 3, 0), coinSprite.border);

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(3, atlas.spriteCount);
        var right = atlas.GetSprite("right")!;
        // GetSprite hands out a copy, which is why the name carries the clone suffix.
        Assert.Equal("right(Clone)", right.name);
        Assert.Equal(new Vector4(1, 0, 1, 0), right.border);
        // Where a sprite lands on the page is up to the packer, so pixels are read relative to the
        // sprite's own rect. Offset (1, 1) is inside the blue 4 by 2 sprite; for a, below, (3, 3)
        // is the far corner of the red 4 by 4 one.
        Assert.Equal((Color32)new Color32(0, 0, 255, 255), (Color32)right.texture.GetPixel((int)right.rect.x + 1, (int)right.rect.y + 1));
        var a = atlas.GetSprite("a")!;
        Assert.Equal((Color32)new Color32(255, 0, 0, 255), (Color32)a.texture.GetPixel((int)a.rect.x + 3, (int)a.rect.y + 3));
        Assert.Null(atlas.GetSprite("missing"));

        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((400, 1, 8000), (clip.samples, clip.channels, clip.frequency));

        var shader = bundle.LoadAsset<Shader>("tinted")!;
        Assert.Equal("Game/Tinted", shader.name);
        // 3000 is the number behind the Transparent queue tag in the shader source.
        Assert.Equal(3000, shader.renderQueue);
        // The namespace is needed because in an expression the bare name Shader means the string
        // constant of this class.
        Assert.Same(shader, Engine.Shader.Find("Game/Tinted"));

        var material = bundle.LoadAsset<Material>("coin.mat")!;
        // Identity is checked, not equality: a link inside the bundle must lead to the object
        // already handed out, not to a second copy.
        Assert.Same(shader, material.shader);
        Assert.Same(coin, material.mainTexture);
        Assert.Equal(0.5f, material.GetFloat("_Cutoff"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.GetColor("_Tint"));
        Assert.True(material.IsKeywordEnabled("GLOW"));
        Assert.True(material.HasProperty("_Tint"));

        var panel = bundle.LoadAsset<GameObject>("panel")!;
        // The name comes from the file Panel.prefab; the "ignored" in the JSON must not win.
        Assert.Equal("Panel", panel.name);
        // The JSON does not switch the root off, so it is inactive because it is a template and
        // not part of the live scene.
        Assert.False(panel.activeInHierarchy);
        var instance = EngineObject.Instantiate(panel);
        Assert.Equal("Panel(Clone)", instance.name);
        var holder = instance.GetComponent<Holder>()!;
        Assert.Equal((3, 1), (holder.count, holder.awakes));
        Assert.Same(coin, holder.texture);
        Assert.Same(coinSprite, holder.sprite);
        Assert.Same(material, holder.material);
        // The reference must lead to the child of this instance. Transform.Find is used because
        // the child is inactive.
        Assert.Same(instance.transform.Find("Child")!.gameObject, holder.target);
        Assert.Equal(new[] { "a", "b" }, holder.tags);
        Assert.Equal(new Vector2(200, 50), ((RectTransform)instance.transform).sizeDelta);
        Assert.False(holder.target!.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), holder.target.transform.localPosition);
        // Instantiating woke the copy alone; the template's own component has still not been
        // woken.
        Assert.Equal(0, panel.GetComponent<Holder>()!.awakes);
    }

    [Fact]
    public void Loads_are_shared_and_unloading_with_objects_destroys_them()
    {
        var bundle = AssetBundle.LoadFromFile(BuildEverything())!;
        var coin = bundle.LoadAsset<Texture2D>("coin");
        // With no type given, the path yields the texture and not the sprite of the same name.
        Assert.Same(coin, bundle.LoadAsset("Assets/Res/Icons/coin.png"));
        var all = bundle.LoadAllAssets<Sprite>();
        // Both sides are sorted because the order of the sprites is not part of the check.
        Assert.Equal(new[] { "coin", "left", "right", "a" }.Order(), all.Select(s => s.name).Order());
        // One name for each Add call in BuildEverything. The atlas's page and packed sprites can
        // be loaded but have no entry here.
        Assert.Equal(9, bundle.GetAllAssetNames().Length);

        bundle.Unload(true);
        // Written with == because a destroyed object compares equal to null through the engine's
        // operator, while the C# reference itself is still set and Assert.Null would fail.
        Assert.True(coin == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_without_objects_keeps_them_and_allows_a_reload()
    {
        var path = BuildEverything();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("readme");
        bundle.Unload(false);
        Assert.True(text != null);
        Assert.Equal("héllo", text!.text);

        var again = AssetBundle.LoadFromFile(path)!;
        // The text kept from the first bundle is not picked up again; the reopened bundle makes
        // its own object.
        Assert.NotSame(text, again.LoadAsset<TextAsset>("readme"));
    }

    [Fact]
    public void Asynchronous_open_and_loads_finish_in_later_frames()
    {
        var path = BuildEverything();
        var open = AssetBundle.LoadFromFileAsync(path);
        Assert.True(engine.StepUntil(() => open.isDone));
        var bundle = open.assetBundle!;

        var one = bundle.LoadAssetAsync<Sprite>("coin");
        var all = bundle.LoadAllAssetsAsync<Texture2D>();
        var missing = bundle.LoadAssetAsync("nothing");
        bool raised = false;
        // Attached before any frame is stepped, so the handler is in place when the request
        // completes.
        one.completed += _ => raised = true;
        Assert.False(one.isDone);
        Assert.True(engine.StepUntil(() => one.isDone && all.isDone && missing.isDone));

        Assert.True(raised);
        Assert.IsType<Sprite>(one.asset);
        Assert.Same(one.asset, bundle.LoadAsset<Sprite>("coin"));
        // The texture list includes the page generated for the atlas, after the coin that was
        // added before it.
        Assert.Equal(new[] { "coin", "icons_page0" }, all.allAssets.Select(t => t.name));
        // A request for an unknown name still finishes; its result is null and no exception is
        // raised.
        Assert.Null(missing.asset);
        Assert.Equal(1f, one.progress);
    }

    [Theory]
    [InlineData("assets/res/icons/coin.png")]
    [InlineData("Assets/Res/Icons/Coin.png")]
    [InlineData("coin.png")]
    [InlineData("COIN.PNG")]
    [InlineData("coin")]
    public void Assets_are_found_by_path_file_name_and_file_name_without_extension(string name)
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("lookups").AddTexture("Assets/Res/Icons/Coin.png", TestAssets.GradientPng(2, 2)).ToBytes())!;
        Assert.True(bundle.Contains(name));
        Assert.Equal("Coin", bundle.LoadAsset(name)!.name);
        // Listed paths are lower case, while the loaded object keeps the capital of its file name.
        Assert.Equal(new[] { "assets/res/icons/coin.png" }, bundle.GetAllAssetNames());
        // Part of a path does not match: a name has to be the full path, the file name or the file
        // name without extension.
        Assert.False(bundle.Contains("icons/coin"));
        // The name exists but holds no audio, so asking for the wrong type gives null.
        Assert.Null(bundle.LoadAsset<AudioClip>(name));
    }

    [Fact]
    public void A_template_that_is_loaded_twice_gives_independent_instances()
    {
        var bundle = AssetBundle.LoadFromFile(BuildEverything())!;
        var panel = bundle.LoadAsset<GameObject>("Panel")!;
        var parent = new GameObject("Parent");
        var first = EngineObject.Instantiate(panel, parent.transform);
        var second = EngineObject.Instantiate(panel, parent.transform);
        first.GetComponent<Holder>()!.tags.Add("mine");
        // Still the two tags from the template, so the copies do not share one list.
        Assert.Equal(2, second.GetComponent<Holder>()!.tags.Count);
        Assert.Same(parent.transform, first.transform.parent);
        Assert.Equal(2, parent.transform.childCount);
        // Neither the template nor the copies answer to this name: the template is outside the
        // scene and the copies are called Panel(Clone).
        Assert.Null(GameObject.Find("Panel"));
    }
}
