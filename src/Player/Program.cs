using Engine;

namespace Player;

/// <summary>Starts the engine, opens the boot scene and runs the frame loop until the window closes or the game quits.</summary>
public static class Program
{
    public const string ProductName = "GameClient";

    /// <summary>The exit code of a start refused because another process runs on the data folder.</summary>
    public const int DataFolderInUseExit = 4;

    public static int Main(string[] args)
    {
        StartupWarmup.Start();
        using var signals = QuitSignals.Install();
        return Run(args, recordStart: true);
    }

    public static int Run(string[] args) => Run(args, recordStart: false);

    /// <summary>Runs the player; <paramref name="recordStart"/> in a process of its own (<see cref="StartupProfile"/>).</summary>
    private static int Run(string[] args, bool recordStart)
    {
        // What needs no option is got ready on a thread of its own while the command line is parsed.
        var connect = new Thread(ConnectLauncher) { IsBackground = true, Name = "launcher hooks" };
        connect.Start();
        var options = new PlayerCommandLine().Parse(args, out int exitCode);
        connect.Join();
        if (options == null)
            return exitCode;
        if (recordStart)
            StartupProfile.Start(options.DataRoot);
        var sceneJson = options.Scene.Json;
        var sceneName = options.Scene.Name;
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
        using var engine = Start(options, engineOptions, out exitCode);
        if (engine == null)
            return exitCode;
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

    // The boot scene names the system's components by type name: its assembly must be loaded before the scene is
    // built. The launcher's hooks into the SDK are set before the boot component wakes.
    private static void ConnectLauncher()
    {
        _ = typeof(Launch).Assembly;
        SDKManagerExtend.ConnectLauncher();
    }

    /// <summary>
    /// The engine, or null with one line and the exit code when its data folder cannot be used: 2 for a folder that
    /// cannot be created or written (the command line or the default names a bad place), <see cref="DataFolderInUseExit"/>
    /// when another player runs on it.
    /// </summary>
    private static EngineHost? Start(PlayerOptions options, EngineOptions engineOptions, out int exitCode)
    {
        exitCode = 0;
        try
        {
            return options.Headless
                ? EngineHost.StartHeadless(engineOptions, new StopwatchClock())
                : EngineHost.StartWindow(engineOptions);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.InUse
                ? $"Player: {e.Message} One player runs on a data folder at a time: close the other or give another folder with --data."
                : "Player: " + e.Message);
            exitCode = e.InUse ? DataFolderInUseExit : 2;
            return null;
        }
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
