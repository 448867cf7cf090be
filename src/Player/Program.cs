using Engine;

namespace Player;

/// <summary>Starts the engine, opens the boot scene and runs the frame loop until the window closes or the game quits.</summary>
public static class Program
{
    public const string ProductName = "GameClient";

    public const string Usage = "usage: Player [--headless] [--frames N] [--screenshot FILE] [--scene FILE] [--data DIR] [--editor] [--dev-settings FILE] [--until TEXT [--after N]] [--dialog confirm|close]";

    public static int Main(string[] args)
    {
        StartupWarmup.Start();
        using var signals = QuitSignals.Install();
        try
        {
            return Run(args, recordStart: true);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    public static int Run(string[] args) => Run(args, recordStart: false);

    /// <summary>Runs the player; <paramref name="recordStart"/> in a process of its own (<see cref="StartupProfile"/>).</summary>
    private static int Run(string[] args, bool recordStart)
    {
        var options = PlayerOptions.Parse(args);
        if (recordStart)
            StartupProfile.Start(options.DataRoot);
        // The boot scene names the system's components by type name: its assembly must be loaded before the scene is built.
        _ = typeof(Launch).Assembly;
        SDKManagerExtend.ConnectLauncher();
        var sceneJson = File.ReadAllText(options.ScenePath);
        var sceneName = SceneFile.SceneName(sceneJson);
        var devSettings = options.DevSettings;
        if (devSettings != null)
            Console.WriteLine($"development settings {devSettings.Path}: content server {devSettings.Cdn}, SDK backend {devSettings.SdkDomain}");
        SceneManager.RegisterScene(sceneName, _ => SceneFile.Build(sceneJson, devSettings));

        var engineOptions = new EngineOptions
        {
            ProductName = ProductName,
            Title = "GameClient",
            DataRoot = options.DataRoot,
            Width = 1280,
            Height = 720,
            IsEditor = options.Editor,
        };
        using var watch = options.Until != null ? new ConsoleWatch(options.Until) : null;
        // Headless on the real clock too: the boot's time-outs are seconds of frame time, and a manual clock's frames,
        // run unpaced, would spend thirty of them in a fraction of a real second.
        using var engine = options.Headless
            ? EngineHost.StartHeadless(engineOptions, new StopwatchClock())
            : EngineHost.StartWindow(engineOptions);
        if (devSettings != null)
            SdkSettingsAsset.Point(devSettings, sceneJson);
        engine.OpenScene(sceneName);
        if (options.Dialog != null)
            DialogAnswer.Start(options.Dialog);
        if (watch != null)
            return RunUntil(engine, options, watch);
        if (options.Frames < 0)
        {
            engine.Run();
            return QuitCode(engine);
        }
        for (int i = 0; i < options.Frames && !engine.QuitRequested; i++)
        {
            if (i == options.Frames - 1 && options.Screenshot != null)
                engine.Backend.RequestScreenshot(options.Screenshot);
            if (options.Headless)
                engine.Step();
            else
                engine.Run(1);
        }
        return QuitCode(engine);
    }

    /// <summary>
    /// The exit code of a run whose loop has ended: the one the game quit with (a quit from a failure of the boot is
    /// non-zero), 0 when the frames ran out or the window was closed otherwise.
    /// </summary>
    private static int QuitCode(EngineHost engine) => engine.QuitRequested ? Environment.ExitCode : 0;

    /// <summary>
    /// Runs paced frames, as a normal run does, until a console line has contained the watched text, then
    /// <c>--after</c> frames more (the screenshot in the last of them); 1 when the line never came (quit or <c>--frames</c>).
    /// </summary>
    private static int RunUntil(EngineHost engine, PlayerOptions options, ConsoleWatch watch)
    {
        int left = -1;
        for (int frame = 0; !engine.QuitRequested && (options.Frames < 0 || frame < options.Frames); frame++)
        {
            if (watch.Seen && left < 0)
                left = options.After;
            if (left == 0 && options.Screenshot == null)
                return 0;
            if (left is 0 or 1 && options.Screenshot != null)
                engine.Backend.RequestScreenshot(options.Screenshot);
            engine.Run(1);
            if (left >= 0 && --left <= 0)
                return 0;
        }
        Console.Error.WriteLine($"the line \"{options.Until}\" was not logged");
        return QuitCode(engine) is var code and not 0 ? code : 1;
    }
}

/// <summary>
/// The command line; <c>--dialog confirm|close</c> answers each boot dialog that way about a second after it opens
/// (<see cref="DialogAnswer"/>); <c>--editor</c> runs as inside the engine's editor (<see cref="Application.isEditor"/>);
/// <c>--dev-settings</c> names a development run's settings (<see cref="Player.DevSettings"/>); <c>--until TEXT</c>
/// stops the run <c>--after</c> frames (default 0) after a console line has contained TEXT, for scripts and benchmarks
/// that wait for a point of the start-up.
/// </summary>
internal sealed record PlayerOptions(bool Headless, int Frames, string? Screenshot, string ScenePath, string? DataRoot, bool Editor,
    DevSettings? DevSettings, string? Until = null, int After = 0, string? Dialog = null)
{
    public static PlayerOptions Parse(string[] args)
    {
        bool headless = false, editor = false;
        int frames = -1, after = -1;
        string? screenshot = null, data = null, until = null, dialog = null;
        DevSettings? devSettings = null;
        string scene = Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), out frames) || frames < 1)
                        throw new ArgumentException("--frames needs a positive number.");
                    break;
                case "--screenshot": screenshot = Path.GetFullPath(Next()); break;
                case "--scene": scene = Path.GetFullPath(Next()); break;
                case "--data": data = Path.GetFullPath(Next()); break;
                case "--editor": editor = true; break;
                case "--dev-settings": devSettings = DevSettings.Load(Path.GetFullPath(Next())); break;
                case "--until":
                    until = Next();
                    if (until.Length == 0)
                        throw new ArgumentException("--until needs a text.");
                    break;
                case "--dialog":
                    dialog = Next();
                    if (dialog is not ("confirm" or "close"))
                        throw new ArgumentException("--dialog needs confirm or close.");
                    break;
                case "--after":
                    if (!int.TryParse(Next(), out after) || after < 0)
                        throw new ArgumentException("--after needs a number of frames.");
                    break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (after >= 0 && until == null)
            throw new ArgumentException("--after needs --until.");
        if (screenshot != null && frames < 0 && until == null)
            frames = 10;
        return new PlayerOptions(headless, frames, screenshot, scene, data, editor, devSettings, until, Math.Max(after, 0), dialog);
    }
}
