/*
 * Loads JSON object templates and scene descriptions and checks the objects, references and
 * warnings that result. Templates are packed into an in-memory AssetBundle, loaded as a GameObject
 * and usually instantiated, while SceneDescription.Build takes its text directly. TemplateCheck
 * examines the same kind of text without building objects, and the last test ties its refusals to
 * what the reader does. A LogCapture must be open before the step expected to warn. LoadLateTypes
 * brings in an assembly that stays for the rest of the process, so no test may rely on its types
 * being absent.
 */
using System.Runtime.Loader;
using BundleBuilder;
using TestPeers;

namespace Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Uses both kinds of reference: $asset names an asset of the bundle, $ref an object inside the
    /// template. Spinner comes from the late assembly while Holder is known from the start, so one
    /// template has a component that can be missing and one that cannot.
    /// </summary>
    private const string SpinnerTemplate =
        "{\"name\":\"Wheel\",\"components\":[{\"type\":\"LateTypes.Spinner\",\"fields\":{\"speed\":2.5,\"label\":\"fast\",\"icon\":{\"$asset\":\"icon\"},\"pivot\":{\"$ref\":\"Axle\"}}}," +
        "{\"type\":\"Engine.Tests.Assets.Holder\",\"fields\":{\"count\":7}}],\"children\":[{\"name\":\"Axle\"}]}";

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Null until the late assembly has been loaded.
    /// </summary>
    private static Type? SpinnerType() => TypeResolver.Find("LateTypes.Spinner");

    /// <summary>
    /// Loads the assembly into the default context, which cannot unload it. The check beforehand
    /// skips the load when another test has already done it.
    /// </summary>
    private static Type LoadLateTypes()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "late", "Fixtures.LateTypes.dll");
        if (SpinnerType() == null)
            AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        return SpinnerType()!;
    }

    [Fact]
    public void A_component_type_loaded_after_the_template_is_added_when_the_template_is_instantiated()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("late")
            .AddTexture("Assets/Res/icon.png", TestAssets.GradientPng(2, 2))
            .AddTemplate("Assets/Res/Wheel.prefab", SpinnerTemplate).ToBytes())!;
        // Another test may have loaded Spinner earlier in this process. The missing-script half
        // below can only be tested when none has, so the test adapts instead of depending on the
        // order of tests.
        bool loadedBefore = SpinnerType() != null;
        var template = bundle.LoadAsset<GameObject>("Wheel")!;
        if (!loadedBefore)
        {
            // Before the code is there, a copy just lacks the component.
            using var log = new LogCapture();
            var early = EngineObject.Instantiate(template);
            Assert.True(log.Contains("The referenced script (LateTypes.Spinner) on 'Wheel' is missing!", LogType.Warning));
            // Holder is the one left, so a missing component does not take its neighbours with it.
            Assert.Single(early.GetComponents<MonoBehaviour>());
        }

        var spinner = LoadLateTypes();
        // The template is the object loaded earlier, not a fresh load, so the type has to be
        // looked up again when it is instantiated.
        var copy = EngineObject.Instantiate(template);

        var c = copy.GetComponent(spinner)!;
        Assert.Equal(2.5f, spinner.GetField("speed")!.GetValue(c));
        Assert.Equal("fast", spinner.GetField("label")!.GetValue(c));
        // The asset is shared: the field holds the very texture the bundle returns.
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), spinner.GetField("icon")!.GetValue(c));
        // The $ref has to lead to the copy's own Axle; pointing at the template's would tie all
        // copies to one object.
        Assert.Same(copy.transform.Find("Axle"), spinner.GetField("pivot")!.GetValue(c));
        Assert.Equal(7, copy.GetComponent<Holder>()!.count);
        // Components keep the order the template gives.
        Assert.IsType(spinner, copy.GetComponents<MonoBehaviour>()[0]);
    }

    [Fact]
    public void Scene_descriptions_build_awake_objects_under_a_parent_or_at_the_root()
    {
        var parent = new GameObject("Launcher");
        var built = SceneDescription.Build("{\"name\":\"Boot\",\"components\":[{\"type\":\"Engine.Tests.Assets.Holder\",\"fields\":{\"count\":4,\"offset\":{\"x\":1,\"y\":2,\"z\":3},\"other\":{\"$ref\":\"Inner\"}}}]," +
            "\"children\":[{\"name\":\"Inner\",\"components\":[{\"type\":\"Engine.Tests.Assets.Holder\",\"enabled\":false}]}]}", parent.transform);

        Assert.Equal("Boot", built.name);
        Assert.Same(parent.transform, built.transform.parent);
        var holder = built.GetComponent<Holder>()!;
        // The count comes from the JSON, and Awake has run exactly once by the time Build returns.
        Assert.Equal((4, 1), (holder.count, holder.awakes));
        Assert.Equal(new Vector3(1, 2, 3), holder.offset);
        // The root's component names a child that the text describes only later, so references can
        // be resolved only after the children exist.
        Assert.Same(built.transform.Find("Inner")!.GetComponent<Holder>(), holder.other);
        Assert.False(holder.other!.enabled);
        Assert.NotNull(GameObject.Find("Launcher/Boot/Inner"));

        // Without a parent argument the object becomes a root that Find reaches by its bare name.
        var root = SceneDescription.Build("{\"name\":\"Alone\"}");
        Assert.Null(root.transform.parent);
        Assert.NotNull(GameObject.Find("Alone"));
    }

    [Fact]
    public void A_scene_description_with_unknown_types_builds_the_rest_and_warns()
    {
        using var log = new LogCapture();
        var built = SceneDescription.Build("{\"name\":\"X\",\"components\":[{\"type\":\"No.Such.Type\"},{\"type\":\"Engine.Tests.Assets.Holder\"}]}");
        Assert.True(log.Contains("The referenced script (No.Such.Type) on 'X' is missing!", LogType.Warning));
        Assert.NotNull(built.GetComponent<Holder>());
        // An unknown type costs one component, but text that is not JSON, or whose root is not an
        // object, fails the whole build.
        Assert.Throws<FormatException>(() => SceneDescription.Build("{not json"));
        Assert.Throws<FormatException>(() => SceneDescription.Build("[1,2]"));
    }

    [Fact]
    public void Data_assets_clone_deep_and_keep_asset_references()
    {
        var settings = ScriptableObject.CreateInstance<GameSettings>();
        settings.entries.Add(new GameSettings.Entry { key = "a" });
        settings.icon = new Texture2D(1, 1);
        var copy = EngineObject.Instantiate(settings);
        // The entry is changed through the copy; had the list or its entries been shared, the
        // original would read "b" as well.
        copy.entries[0].key = "b";
        Assert.Equal("a", settings.entries[0].key);
        Assert.Same(settings.icon, copy.icon);
        Assert.EndsWith("(Clone)", copy.name, StringComparison.Ordinal);
    }

    // A shop screen as a developer writes one, with one mistake each.
    private static string ShopTemplate(string nickname, string button) =>
        "{\"name\":\"Shop\",\"rect\":{},\"children\":[{\"name\":\"Panel\",\"rect\":{}," +
        "\"components\":[{\"type\":\"Engine.Image\"},{\"type\":\"Engine.Button\",\"fields\":{" + button + "}}]," +
        "\"children\":[{\"name\":\"Nickname\",\"rect\":{},\"components\":[" + nickname + "]}]}]}";

    /// <summary>
    /// Each row holds a label for the failure message, a template with one mistake, and fragments
    /// that must all occur in the same warning. The Button's $ref is valid in the first two rows,
    /// so that the Nickname component is the only thing wrong there.
    /// </summary>
    public static TheoryData<string, string, string[]> TemplateMistakes => new()
    {
        {
            "a component type that does not exist",
            ShopTemplate("{\"type\":\"Shop.NickNameField\"}", "\"m_TargetGraphic\":{\"$ref\":\"Panel\"}"),
            ["The referenced script (Shop.NickNameField) on 'Shop/Panel/Nickname' is missing!"]
        },
        {
            "a field name misspelt",
            ShopTemplate("{\"type\":\"Engine.Text\",\"fields\":{\"m_FontSzie\":30}}", "\"m_TargetGraphic\":{\"$ref\":\"Panel\"}"),
            ["Engine.Text on 'Shop/Panel/Nickname'", "has no saved field 'm_FontSzie'"]
        },
        {
            "a reference to an object that is not there",
            ShopTemplate("{\"type\":\"Engine.Text\"}", "\"m_TargetGraphic\":{\"$ref\":\"SaveButton\"}"),
            ["Reference 'SaveButton' to a Graphic was not found in the template.", "Engine.Button on 'Shop/Panel', field 'm_TargetGraphic'"]
        },
    };

    [Theory]
    [MemberData(nameof(TemplateMistakes))]
    public void A_template_mistake_is_named_with_its_template_object_path_component_and_field(string mistake, string template, string[] named)
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("UI/Shop").AddTemplate("Assets/Res/UI/Shop/Shop.prefab", template).ToBytes())!;
        using var log = new LogCapture();

        var copy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("Shop")!);

        // Exactly one warning is allowed: a mistake must not set off further ones.
        var warning = Assert.Single(log.Lines, l => l.Type == LogType.Warning).Message;
        Assert.True(named.All(n => warning.Contains(n, StringComparison.Ordinal)) && warning.Contains("Shop.prefab' of 'UI/Shop'", StringComparison.OrdinalIgnoreCase),
            $"{mistake}: {warning}");
        // The rest of the screen is there.
        Assert.NotNull(copy.transform.Find("Panel/Nickname"));
        // The Button survives even in the row where its own reference finds nothing.
        Assert.NotNull(copy.transform.Find("Panel")!.GetComponent<Button>());
    }

    /// <summary>
    /// Each row gives a label, the template, the expected line and column, and part of the message;
    /// 0, 0 and an empty message mean that the check must find nothing. The position is that of the
    /// offending token: in the first row the second line starts with "components":[{"type":, which
    /// is 22 characters, so the opening quote of "Shop.Nick" is column 23. For a misspelt field it
    /// is the field's name, and for a repeated key the last occurrence, since that is the one that
    /// counts.
    /// </summary>
    public static TheoryData<string, string, int, int, string> CheckedMistakes => new()
    {
        { "an unknown type", "{\"name\":\"Shop\",\n\"components\":[{\"type\":\"Shop.Nick\"}]}", 2, 23, "unknown component type 'Shop.Nick' on 'Shop'" },
        { "an unknown field", "{\"name\":\"Shop\",\"rect\":{},\n\"components\":[{\"type\":\"Engine.Text\",\n  \"fields\":{\"m_FontSzie\":3}}]}", 3, 13, "Engine.Text on 'Shop' has no saved field 'm_FontSzie'" },
        { "a bad $ref", "{\"name\":\"Shop\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\"},{\"type\":\"Engine.Button\",\n\"fields\":{\"m_TargetGraphic\":{\"$ref\":\"Save\"}}}]}", 2, 29, "Engine.Button on 'Shop', field 'm_TargetGraphic': reference 'Save' finds no object in the template" },
        { "a $ref to an object without the component", "{\"name\":\"Shop\",\"rect\":{},\"components\":[{\"type\":\"Engine.Button\",\"fields\":{\"m_TargetGraphic\":{\"$ref\":\"Save\"}}}],\n\"children\":[{\"name\":\"Save\"}]}", 1, 92, "reference 'Save' finds 'Shop/Save', which has no Graphic" },
        { "a JSON error", "{\"name\":\"Shop\",\n\n  \"components\" [] }", 3, 16, "not valid JSON" },
        { "an empty text", "  ", 1, 3, "not valid JSON" },
        { "a component that is no object", "{\"name\":\"Shop\",\"components\":[3]}", 1, 30, "a component of 'Shop' is not a JSON object" },
        { "a child that is no object", "{\"name\":\"Shop\",\"children\":[{\"name\":\"A\",\"children\":[\"B\"]}]}", 1, 52, "a child of 'Shop/A' is not a JSON object" },
        { "a reference by path for a field that wants an asset", "{\"name\":\"Shop\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\",\"fields\":{\"m_Sprite\":{\"$ref\":\"\"}}}]}", 1, 84, "Engine.Image on 'Shop', field 'm_Sprite': a reference by path finds an object or a component, never a Sprite" },
        { "a type that is no component", "{\"name\":\"Shop\",\"components\":[{\"type\":\"Engine.GameObject\"}]}", 1, 38, "'Engine.GameObject' on 'Shop' is not a component type that can be added" },
        { "a repeated type, whose last the reader takes", "{\"name\":\"Shop\",\"components\":[{\"type\":\"Engine.Image\",\"type\":\"Shop.Nick\"}]}", 1, 60, "unknown component type 'Shop.Nick' on 'Shop'" },
        { "a repeated name, whose last the reader takes", "{\"name\":\"Shop\",\"name\":\"Cart\",\"components\":[{\"type\":\"Shop.Nick\"}]}", 1, 52, "unknown component type 'Shop.Nick' on 'Cart'" },
        { "a second value", "{\"name\":\"Shop\"}\n // and\n {}", 3, 2, "not valid JSON" },
        { "comments and a trailing comma, as the reader takes them", "// the shop\n{\"name\":\"Shop\", /* root */ \"components\":[],}", 0, 0, "" },
        { "a listed transform", "{\"name\":\"Shop\",\"components\":[{\"type\":\"Engine.Transform\",\"fields\":{\"x\":1}}]}", 0, 0, "" },
        { "a reference to the root and a parent's child", "{\"name\":\"Shop\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\"}],\"children\":[{\"name\":\"A\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\"},{\"type\":\"Engine.Button\",\"fields\":{\"m_TargetGraphic\":{\"$ref\":\"\"}}}]},{\"name\":\"B\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\"},{\"type\":\"Engine.Button\",\"fields\":{\"m_TargetGraphic\":{\"$ref\":\"B/../A\"}}}]}]}", 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(CheckedMistakes))]
    public void The_template_check_names_each_mistake_at_its_1_based_line_and_column(string mistake, string template, int line, int column, string named)
    {
        // The lookup searches only the assembly that holds Component, so the result does not
        // depend on what other tests have loaded. GetType returns null for a name it does not
        // know.
        var problems = TemplateCheck.Check(System.Text.Encoding.UTF8.GetBytes(template), name => typeof(Component).Assembly.GetType(name));

        if (named.Length == 0)
        {
            Assert.Empty(problems);
            return;
        }
        var problem = Assert.Single(problems);
        // Line and column are compared as a pair, and the label goes into the failure text to show
        // which row broke.
        Assert.True((problem.Line, problem.Column) == (line, column) && problem.Message.Contains(named, StringComparison.Ordinal),
            $"{mistake}: {problem}");
    }

    /// <summary>
    /// The expected text follows the file's path directly, as :line:column: message. In the second
    /// row, {"shader": "Game/UI", takes 21 characters, so the extra comma is at column 22. A single
    /// trailing comma and a comment are accepted, and the .shader file yields nothing although its
    /// text is no JSON, because the check picks files by name.
    /// </summary>
    public static TheoryData<string, string, string> CheckedSources => new()
    {
        { "Config/game.asset.json", "{\"type\": \"Game.Settings\",\n  \"fields\": { \"domain\" \"x\" } }", ":2:24: not valid JSON" },
        { "UI/Game/glow.mat.json", "{\"shader\": \"Game/UI\",,}", ":1:22: not valid JSON" },
        { "UI/Icons/sheet.png.meta.json", "{\n\n\"spriteMode\": Multiple }", ":3:15: not valid JSON" },
        { "UI/Game/Main.prefab.json", "{\"name\":\"Main\",\"components\":[{\"type\":\"Engine.Nothing\"}]}", ":1:38: unknown component type 'Engine.Nothing' on 'Main'" },
        { "UI/Game/glow.mat.json", "// a material\n{\"shader\": \"Game/UI\",}", "" },
        { "Shader/ui.shader", "{ not json", "" },
    };

    [Theory]
    [MemberData(nameof(CheckedSources))]
    public void A_source_check_names_a_json_written_file_that_does_not_read_by_its_path_line_and_column(string relative, string text, string named)
    {
        using var temp = new TestAssets.TempFolder();
        string file = temp.Write(relative, text);

        var problems = TemplateCheck.CheckSource(file, name => typeof(Component).Assembly.GetType(name));

        if (named.Length == 0)
            Assert.Empty(problems);
        else
            Assert.StartsWith(file + named, Assert.Single(problems), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two assets are loaded in this order on purpose: the template's failed reference sets a
    /// field to report, and the material's missing texture, read next, must not be reported under
    /// it. Nothing is instantiated, so both warnings come from loading.
    /// </summary>
    [Fact]
    public void A_reference_read_after_a_template_names_no_field_of_that_template()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("UI/Shop")
            .AddTemplate("Assets/Res/UI/Shop/Shop.prefab", ShopTemplate("{\"type\":\"Engine.Text\"}", "\"m_TargetGraphic\":{\"$ref\":\"SaveButton\"}"))
            .AddMaterial("Assets/Res/UI/Shop/glow.mat", "{\"textures\":{\"_MainTex\":{\"$asset\":\"missing.png\"}}}").ToBytes())!;
        using var log = new LogCapture();

        bundle.LoadAsset<GameObject>("Shop");
        bundle.LoadAsset<Material>("glow");

        var warnings = log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        // The template was loaded first, so the first warning is its own.
        Assert.Contains("field 'm_TargetGraphic'", warnings[0], StringComparison.Ordinal);
        Assert.DoesNotContain("field '", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_type_of_code_loaded_into_a_collectible_context_only_to_be_looked_at_is_found_by_no_template()
    {
        // The random suffix keeps the assembly and type names from matching anything else in the
        // process.
        string name = "Looked" + Guid.NewGuid().ToString("N");
        // This builder writes an assembly image without loading it, so the only loaded copy is the
        // one put into the collectible context below.
        var builder = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name).DefineType(name + ".Probe", System.Reflection.TypeAttributes.Public).CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        // Saving leaves the stream at its end; without the rewind the load would find no bytes.
        image.Position = 0;
        var context = new AssemblyLoadContext(name, isCollectible: true);
        try
        {
            var probe = context.LoadFromStream(image).GetType(name + ".Probe")!;

            // Whichever lookup is in force now, then the code interpreter's own.
            Assert.Null(TypeResolver.Find(probe.FullName));
            // Runs the interpreter's static constructor if it has not run yet, so that the second
            // lookup is made with that setup in place, whichever tests came before.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CodeInterpreter).TypeHandle);
            Assert.Null(TypeResolver.Find(probe.FullName));
        }
        finally
        {
            // Unload only starts the process; the context goes once nothing refers to its types
            // any more.
            context.Unload();
        }
    }

    [Fact]
    public void A_field_mistake_of_a_component_whose_type_comes_later_is_named_with_its_template_and_object_path()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("late-mistake")
            .AddTemplate("Assets/Res/Cart.prefab", "{\"name\":\"Cart\",\"children\":[{\"name\":\"Wheel\",\"components\":[{\"type\":\"LateTypes.Spinner\",\"fields\":{\"sped\":2}}]}]}").ToBytes())!;
        // Opened before the template is loaded, so the warning is caught whether Spinner is
        // already known and the mistake shows on loading, or it becomes known only before
        // Instantiate.
        using var log = new LogCapture();
        var template = bundle.LoadAsset<GameObject>("Cart")!;
        LoadLateTypes();

        EngineObject.Instantiate(template);

        // Contains, not Single, leaves room for other log lines; the expected text has to carry
        // template, bundle, component, object path and field together.
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains(
            "template 'Assets/Res/Cart.prefab' of 'late-mistake': LateTypes.Spinner on 'Cart/Wheel' has no saved field 'sped'", StringComparison.OrdinalIgnoreCase));
    }

    // What the check refuses because the reader cannot read it: a component or child that is no object loses the
    // whole template, a reference by path never gives an asset.
    [Theory]
    [InlineData("{\"name\":\"Shop\",\"components\":[3]}", "could not be loaded")]
    [InlineData("{\"name\":\"Shop\",\"children\":[{\"name\":\"A\",\"children\":[\"B\"]}]}", "could not be loaded")]
    [InlineData("{\"name\":\"Shop\",\"rect\":{},\"components\":[{\"type\":\"Engine.Image\",\"fields\":{\"m_Sprite\":{\"$ref\":\"\"}}}]}", "Reference '' to a Sprite was not found")]
    public void What_the_template_check_refuses_the_reader_does_not_read(string template, string logged)
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleContent("UI/Refused").AddTemplate("Assets/Res/UI/Refused/Shop.prefab", template).ToBytes())!;
        using var log = new LogCapture();

        var shop = bundle.LoadAsset<GameObject>("Shop");

        // The level is left open, as a lost template and a failed reference need not be logged
        // alike.
        Assert.Contains(log.Lines, l => l.Type is LogType.Error or LogType.Warning && l.Message.Contains(logged, StringComparison.Ordinal));
        // Covers both outcomes: the first two rows lose the whole template, so shop is null, while
        // the third may keep its Image as long as no sprite is set.
        Assert.True(shop == null || shop.GetComponent<Image>()?.sprite == null);
    }
}
