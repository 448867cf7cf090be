using System.Text.RegularExpressions;
using Engine;
using Engine.Orin.DebugGUI;
using RuntimeTests.Widgets;
using TestPeers;
using WebGLAdapter;
using XOrinCore;
using XOrinCore.Scripts.UI;

namespace RuntimeTests;

/// <summary>
/// The snippets of docs/game-code.md's "Controls and services" as working code: every C# block of that section stands
/// in this file as written, every template there is checked as the content build checks one and built, and the code
/// runs against what it builds.
/// </summary>
public sealed class GameCodeGuideTests : IDisposable
{
    private const string Section = "## Controls and services";

    private readonly UiFixture ui = new();

    public GameCodeGuideTests() => RuntimeState.Reset();

    public void Dispose()
    {
        ui.Dispose();
        RuntimeState.Reset();
    }

    [Fact]
    public void Every_code_snippet_of_the_section_stands_in_this_file_as_written()
    {
        string here = Normalise(File.ReadAllText(Path.Combine(Repository.Root, "tests", "Runtime.Tests", "GameCodeGuideTests.cs")));
        var snippets = Snippets("csharp");

        Assert.True(snippets.Count >= 6, $"{snippets.Count} snippets");
        Assert.All(snippets, s => Assert.True(here.Contains(Normalise(s), StringComparison.Ordinal), "not in this file:\n" + s));
    }

    [Fact]
    public void Every_template_of_the_section_passes_the_content_builds_check()
    {
        var templates = Snippets("json");

        Assert.True(templates.Count >= 3, $"{templates.Count} templates");
        string file = Path.Combine(Path.GetTempPath(), "guide-" + Guid.NewGuid().ToString("N") + ".prefab.json");
        try
        {
            foreach (string template in templates)
            {
                File.WriteAllText(file, template);
                Assert.Empty(BundleBuilder.SourceCheck.Check(file, BundleBuilder.SourceCheck.PlatformType));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_nickname_is_kept_in_the_stored_settings_and_the_sort_group_switches()
    {
        var shop = Build(Template("\"name\": \"Nickname\""));
        var nickname = shop.GetComponent<VAzirInputField>()!;
        var screen = ui.Canvas.gameObject.AddComponent<ShopScreen>();
        screen.nickname = nickname;
        MyPlayerPrefs.SetString(ShopScreen.NicknameKey, "旧名字");
        screen.sort = Build(Template("\"name\": \"Sort\"")).GetComponent<VAzirToggleGroup>();
        ui.Frames(2);
        Assert.Equal("旧名字", nickname.text);

        nickname.text = "新名字";
        nickname.onEndEdit.Invoke(nickname.text);
        Assert.Equal("新名字", Engine.PlayerPrefs.GetString(ShopScreen.NicknameKey));

        var byPrice = screen.sort!.ToggleList[1].GetComponent<VAzirToggle>()!;
        byPrice.OnToggleClick.Invoke();
        Assert.Equal(("price", 1), (screen.SortedBy, screen.sort.CurSelectedIndex));
        Assert.True(byPrice.IsOn);
        Assert.False(screen.sort.ToggleList[0].GetComponent<VAzirToggle>()!.IsOn);
    }

    [Fact]
    public void The_sound_set_up_gives_the_kits_buttons_their_click_and_plays_a_clip()
    {
        var button = Build(Template("\"name\": \"Buy\"")).GetComponent<VAzirButton>()!;
        Assert.Equal("Audio/Shop/coin", button.ButtonAudioPath);
        Assert.Null(AudioUtils.UiAudioModule);

        var sound = new SoundSetUp();
        sound.SetUp();
        sound.PlayCoin();

        Assert.Same(sound.Audio, AudioUtils.AUDIO_MANAGER);
        Assert.NotNull(AudioUtils.UiAudioModule);
        Assert.NotNull(AudioUtils.BgmAudioModule);
    }

    [Fact]
    public void A_recycled_row_shows_its_own_picture_and_the_grid_fills_the_cells_it_shows()
    {
        var row = ui.Add<VAzirImage>("Icon", ui.Canvas.transform, 0, 0, 64, 64).gameObject;
        using var log = new LogCapture();
        ShowIcon(row, 3);
        ui.Frames(2);
        Assert.Equal("UI/Shop/gems/gem3", row.GetComponent<VAzirImage>()!.SpritePath);

        var grid = WidgetScene.Add<GemGrid>(ui, "Grid", 100, 100, 400, 300, g =>
        {
            g.content = WidgetScene.Centered("Content", g.transform, 400, 300);
            g.templateSource.template = WidgetScene.Centered("Cell", g.transform, 96, 96, active: false).gameObject;
            g.scrollLayoutInfo.layoutType = ScrollLayoutInfo.GridLayoutType.Grid;
            g.scrollLayoutInfo.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.scrollLayoutInfo.constraintCount = 4;
            g.scrollLayoutInfo.cellSize = new Vector2(96, 96);
            g.scrollbarVertical.enable = true;
        });
        var filled = new List<int>();
        grid.Fill = (index, _) => filled.Add(index);
        grid.Count = 300;
        ui.Frames(2);
        Assert.NotEmpty(filled);
        Assert.True(filled.Count < 300, $"{filled.Count} cells made for a view of a few");

        var debugger = OpenConsole(ui.Canvas.gameObject);
        Assert.Contains(debugger.Panels, p => p.GetType().Name == "Console");
    }

    // ---- the guide's code ----

    // Stands in for a game's shop screen: the input field and the toggle group of the guide's templates.
    private sealed class ShopScreen : MonoBehaviour
    {
        public const string NicknameKey = "shop.nickname";

        public VAzirInputField? nickname;
        public VAzirToggleGroup? sort;

        public string SortedBy { get; private set; } = "name";

        protected override void Start()
        {
            // The nickname as the player left it, kept whenever an edit ends.
            nickname!.text = MyPlayerPrefs.GetString(NicknameKey);
            nickname.onEndEdit.AddListener(text => MyPlayerPrefs.SetString(NicknameKey, text));

            // The group switches its toggles; the screen hears the new index.
            sort!.onValueChanged.AddListener(index => SortBy(index == 1 ? "price" : "name"));
        }

        private void SortBy(string key) => SortedBy = key;
    }

    private sealed class SoundSetUp
    {
        public AudioManager? Audio { get; private set; }

        public void SetUp()
        {
            // Once, in the game manager's Awake; Audio.Update() then runs in its Update.
            Audio = new AudioManager();
            Audio.Init();
            AudioUtils.SetAudioManager(Audio);
        }

        public void PlayCoin()
        {
            // A clip by its path, on the interface-sound module: once, loaded asynchronously.
            AudioUtils.UiAudioModule!.Play(new VAzirAudioSource("Audio/Shop/coin", 0f, true, false, 1, 0f, 0f, 0f, 0, 0f, 0f));
        }
    }

    private static void ShowIcon(GameObject row, int index)
    {
        // A recycled row: the image gives back the bundle reference of the picture it showed and takes the new one's.
        row.GetComponentInChildren<VAzirImage>()!.SetSprite("UI/Shop/gems/gem" + index, false, null);
    }

    private static ZQRuntimeDebuger OpenConsole(GameObject host)
    {
        // The launcher adds this in the SDK's debug model; a development build may add it itself.
        var debugger = host.GetOrAddComponent<ZQRuntimeDebuger>();
        return debugger;
    }

    // A grid of equal cells; only the visible cells have objects, handed back as they scroll away.
    public sealed class GemGrid : LoopScrollerView
    {
        public Action<int, GameObject>? Fill;

        protected override void OnAddItem(int index, GameObject item, ItemCreateType createType) => Fill?.Invoke(index, item);
    }

    // ---- reading the guide ----

    private GameObject Build(string template) => SceneDescription.Build(template, ui.Canvas.transform);

    // The section's blocks of one language, in order.
    private static List<string> Snippets(string language)
    {
        string guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "game-code.md"));
        int start = guide.IndexOf(Section, StringComparison.Ordinal);
        Assert.True(start >= 0, "no section " + Section);
        int end = guide.IndexOf("\n## ", start + Section.Length, StringComparison.Ordinal);
        string section = end < 0 ? guide[start..] : guide[start..end];
        return Regex.Matches(section, "```" + language + "\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
    }

    // The section's template that holds <paramref name="marker"/>.
    private static string Template(string marker) => Snippets("json").Single(t => t.Contains(marker, StringComparison.Ordinal));

    // Code compares by its lines without their indentation.
    private static string Normalise(string code) =>
        string.Join("\n", code.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));
}
