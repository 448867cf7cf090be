using Stopwatch = System.Diagnostics.Stopwatch;
using Bench.Launcher;
using Engine;
using Player;

namespace Bench.GuiDebug;

/// <summary>
/// The sample game's first screen reached in this process, headless or in a window: the player's boot scene with
/// the development settings (the SDK step off), content from nginx on 127.0.0.1, stepped until the game manager has
/// opened its main screen, the loading window has closed and the banner has come in. With overlays, the
/// statistics and node tree overlays are on, as the development settings have them.
/// </summary>
internal sealed class FirstScreen : IDisposable
{
    private readonly SampleRoad road;
    private readonly ReadySink sink;

    /// <param name="graphics">The headless drawing surface (a recording one), when not the plain counting one.</param>
    public FirstScreen(bool overlays, bool window, HeadlessGraphics? graphics = null)
    {
        road = new SampleRoad(overlays);
        sink = new ReadySink(SampleRoad.ReadyLine);
        RuntimeState.Reset();
        string data = road.FreshData();
        var settings = DevSettings.Load(road.SettingsPath);
        string scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json"));
        _ = typeof(Launch).Assembly;
        SDKManagerExtend.ConnectLauncher();
        var options = new EngineOptions
        {
            DataRoot = data,
            IsEditor = true,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"),
            Width = 1280,
            Height = 720,
            // The window unpaced, so a frame costs what it draws; headless frames advance a manual clock by a 60th
            // of a second, so the overlays refresh every 30 frames as they would on screen.
            TargetFrameRate = window ? 0 : 60,
        };
        Engine = window ? EngineHost.StartWindow(options) : EngineHost.StartHeadless(options, graphics: graphics);
        SceneManager.RegisterScene("Boot", _ => SceneFile.Build(scene, settings));
        Engine.OpenScene("Boot");
        var clock = Stopwatch.StartNew();
        while (!Ready())
        {
            if (clock.Elapsed.TotalSeconds > 60)
                throw new TimeoutException("the first screen did not open:\n" + sink.Errors);
            Engine.Step();
            Thread.Yield();
        }
        // Past every one-off of the screen's first seconds: the frame-rate window, the refreshes, the glyphs.
        for (int i = 0; i < 600; i++)
            Engine.Step();
        Debug.SetSink(sink.Quiet);
    }

    public EngineHost Engine { get; }

    private bool Ready()
    {
        if (!sink.Seen)
            return false;
        var loading = EngineObject.FindObjectOfType<SimpleLoadingWindow>();
        if (loading != null && loading.gameObject.activeSelf)
            return false;
        var banner = GameObject.Find("Banner")?.GetComponent<Image>();
        return banner != null && banner.sprite != null;
    }

    public void Step() => Engine.Step();

    public void Dispose()
    {
        Engine.Dispose();
        sink.Dispose();
        RuntimeState.Reset();
        road.Dispose();
    }
}
