/*
 * Runs the player in-process on small scene files and checks what a development settings file
 * changes in them. Probe components record in static members what they see when they wake; a test
 * writes its scene and settings to a temporary folder, calls Program.Run for one headless frame,
 * then compares the record. The records outlive a run, so they are emptied beforehand:
 * SettingsProbe's in the constructor, SdkSettingsProbe's in its own test. The remaining tests call
 * DevSettings.Load and SceneFile directly, to check refusals and lookups without a full run.
 */
using Engine;

namespace Player.Tests;

/// <summary>Records, when it wakes, the fields a development settings file may lay over it.</summary>
public sealed class SettingsProbe : MonoBehaviour
{
    /// <summary>
    /// Entries stand in the order the components woke, which the tests compare along with the
    /// values.
    /// </summary>
    public static List<(string Name, bool Remote, string Key, int Count)> Seen { get; } = new();

    public bool remote;
    /// <summary>
    /// This value and the count of 1 below are what a probe reports when neither scene nor settings
    /// set the field, so an expected tuple shows which source won.
    /// </summary>
    public string key = "scene key";
    public int count = 1;

    protected override void Awake() => Seen.Add((gameObject.name, remote, key, count));
}

/// <summary>Records, when it wakes, what the SDK settings asset says.</summary>
public sealed class SdkSettingsProbe : MonoBehaviour
{
    /// <summary>
    /// Null until a probe wakes, so a run in which none woke cannot pass for one that saw empty
    /// values.
    /// </summary>
    public static (bool Enabled, string Domain, string ChannelId)? Seen;

    protected override void Awake()
    {
        var asset = Resources.Load<ZarnSpace.ZarnConfigScriptable>(ZarnSpace.ZarnConfigManager.DefaultAssetName)!;
        Seen = (asset.isEnableScriptableObject, asset.domain, asset.channelId);
    }
}

public sealed class DevSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases out of each
    /// other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-dev-settings-" + Guid.NewGuid().ToString("N"));

    public DevSettingsTests()
    {
        Directory.CreateDirectory(dir);
        SettingsProbe.Seen.Clear();
    }

    /// <summary>
    /// Recursive, because the runs are given a data folder inside this one.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_settings_component_fields_are_laid_over_every_component_of_their_type_before_it_wakes()
    {
        string probe = typeof(SettingsProbe).FullName!;
        // With three dollar signs only triple braces interpolate, so the JSON's own single and
        // double braces stay literal.
        string scene = Write("probe.scene.json", $$$"""
            {"name": "Probe", "objects": [
              {"name": "Root", "components": [{"type": "{{{probe}}}", "fields": {"count": 5}}],
               "children": [{"name": "Child", "components": [{"type": "{{{probe}}}"}]}]},
              {"name": "Other", "components": [{"type": "Engine.Canvas"}]}
            ]}
            """);
        // In a raw string \n stays two characters, a JSON escape that becomes a line break on
        // parsing; the ordinary string compared below holds real line breaks.
        string settings = Write("dev-settings.json", $$$"""
            {"components": {"{{{probe}}}": {"remote": true, "key": "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----"}},
             "sdk": {"domain": "http://127.0.0.1:5000", "channelId": "1"},
             "content": {"cdn": "http://127.0.0.1:5001/", "version": "0.0.1"}}
            """);

        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--scene", scene, "--data", Path.Combine(dir, "data"), "--dev-settings", settings]));

        string key = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----";
        // Root keeps the scene's count of 5 because the settings name only remote and key; Child,
        // with no fields in the scene, gets the same two and keeps the initial count of 1.
        Assert.Equal([("Root", true, key, 5), ("Child", true, key, 1)], SettingsProbe.Seen);
    }

    [Fact]
    public void Without_settings_the_scene_keeps_its_own_fields()
    {
        string scene = Write("probe.scene.json", $$$"""{"objects": [{"name": "Root", "components": [{"type": "{{{typeof(SettingsProbe).FullName}}}"}]}]}""");

        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--scene", scene, "--data", Path.Combine(dir, "data")]));

        Assert.Equal([("Root", false, "scene key", 1)], SettingsProbe.Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_root_and_child_is_built_in_file_order_with_or_without_settings(bool withSettings)
    {
        string probe = typeof(SettingsProbe).FullName!;
        string scene = Write("probe.scene.json", $$$"""
            {"name": "Probe", "objects": [
              {"name": "First", "components": [{"type": "{{{probe}}}", "fields": {"count": 2}}],
               "children": [{"name": "Inner", "components": [{"type": "{{{probe}}}", "fields": {"key": "ключ"}}]}]},
              {"name": "Second", "components": [{"type": "{{{probe}}}"}]}
            ]}
            """);
        // Settings that lay nothing over the scene, so both cases must give the same list.
        string settings = Write("dev-settings.json", """{"components": {}}""");
        List<string> args = ["--headless", "--frames", "1", "--scene", scene, "--data", Path.Combine(dir, "data")];
        if (withSettings)
            args.AddRange(["--dev-settings", settings]);

        Assert.Equal(0, Program.Run([.. args]));

        Assert.Equal([("First", false, "scene key", 2), ("Inner", false, "ключ", 1), ("Second", false, "scene key", 1)], SettingsProbe.Seen);
    }

    /// <summary>
    /// In turn: no objects at all, an object where the array belongs, an array with a number among
    /// its elements, and an array as the root.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "Probe"}""")]
    [InlineData("""{"objects": {"name": "Root"}}""")]
    [InlineData("""{"objects": [{"name": "Root"}, 3]}""")]
    [InlineData("""[{"name": "Root"}]""")]
    public void A_scene_without_an_array_of_objects_is_refused_with_or_without_settings(string scene)
    {
        var settings = DevSettings.Load(Write("dev-settings.json", """{"components": {}}"""));

        Assert.Throws<InvalidDataException>(() => SceneFile.Build(scene, null));
        Assert.Throws<InvalidDataException>(() => SceneFile.Build(scene, settings));
    }

    [Fact]
    public void The_sdk_settings_asset_names_the_development_backend_before_the_scene_wakes()
    {
        string scene = Write("probe.scene.json", $$$"""{"objects": [{"name": "Root", "components": [{"type": "{{{typeof(SdkSettingsProbe).FullName}}}"}]}]}""");
        string settings = Write("dev-settings.json", """{"sdk": {"domain": "http://127.0.0.1:5000", "channelId": "7"}}""");
        // Cleared here because the constructor empties only the other probe's record.
        SdkSettingsProbe.Seen = null;

        Assert.Equal(0, Program.Run(["--headless", "--frames", "1", "--scene", scene, "--data", Path.Combine(dir, "data"), "--dev-settings", settings]));

        // The settings give only the domain and channel, yet the asset must also report itself
        // enabled.
        Assert.Equal((true, "http://127.0.0.1:5000", "7"), SdkSettingsProbe.Seen);
    }

    /// <summary>
    /// In turn: the scene's value stands when the settings give none, the settings' value wins over
    /// it, neither gives one, and a field of that name on another component type is not taken.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Launch", "fields": {"zarnSDKConfig": "SceneConfig"}}""", null, "SceneConfig")]
    [InlineData("""{"type": "Launch", "fields": {"zarnSDKConfig": "SceneConfig"}}""", "DevConfig", "DevConfig")]
    [InlineData("""{"type": "Launch", "fields": {}}""", null, null)]
    [InlineData("""{"type": "Engine.Canvas", "fields": {"zarnSDKConfig": "NotLaunch"}}""", null, null)]
    public void The_settings_asset_is_the_one_the_boot_component_names_after_the_settings_are_laid_over(string component, string? given, string? expected)
    {
        // Launch sits on a child of the root object, so the lookup has to descend the tree to find
        // it.
        string scene = $$$"""{"objects": [{"name": "UIRoot", "children": [{"name": "Launch", "components": [{{{component}}}]}]}]}""";
        string fields = given == null ? "{}" : $$"""{"zarnSDKConfig": "{{given}}"}""";
        var settings = DevSettings.Load(Write("dev-settings.json", $$$"""{"components": {"Launch": {{{fields}}}}}"""));

        Assert.Equal(expected, SceneFile.ComponentText(scene, "Launch", "zarnSDKConfig", settings));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"components": {"Launch": 3}}""")]
    [InlineData("""{"sdk": "http://127.0.0.1"}""")]
    public void A_missing_or_malformed_settings_file_is_a_command_line_error(string? text)
    {
        // The null case writes nothing and names a file that does not exist.
        string path = text == null ? Path.Combine(dir, "missing.json") : Write("dev-settings.json", text);

        var error = Assert.Throws<ArgumentException>(() => DevSettings.Load(path));

        Assert.StartsWith("--dev-settings:", error.Message);
        // The same path through Main must end in exit code 2 instead of an escaping exception.
        Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--dev-settings", path]));
    }

    [Fact]
    public void The_settings_name_the_local_servers()
    {
        var settings = DevSettings.Load(Write("dev-settings.json", """
            {"sdk": {"domain": "http://127.0.0.1:5000"}, "content": {"cdn": "http://127.0.0.1:5001/", "version": "0.0.1"}}
            """));

        Assert.Equal("http://127.0.0.1:5000", settings.SdkDomain);
        Assert.Equal("http://127.0.0.1:5001/", settings.Cdn);
        // Leaving out the components section gives an empty collection, not null.
        Assert.Empty(settings.Components);
    }

    /// <summary>
    /// Writes into this case's folder, replacing a file of the same name, and returns the full path
    /// for the command line.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
