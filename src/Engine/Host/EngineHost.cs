namespace Engine;

/// <summary>
/// A running engine: one per process at a time. Start it headless for tests and servers, or with a window.
/// Disposing it destroys every object and resets the engine's global state.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly EngineOptions options;
    private readonly DataFolder folder;
    private bool disposed;

    private EngineHost(IBackend backend, EngineOptions options, DataFolder folder)
    {
        Backend = backend;
        this.options = options;
        this.folder = folder;
        Current = this;
        Application.isPlaying = true;
        MainThread.Bind();
        Time.Reset();
        Input.Reset();
        Application.Configure(options);
        Resources.Reset(options.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        PlayerPrefs.Open(Application.persistentDataPath);
        FrameLoop.Start(backend);
        Application.targetFrameRate = options.TargetFrameRate;
    }

    public static EngineHost? Current { get; private set; }

    public IBackend Backend { get; }

    /// <summary>The manual clock of a headless engine started without its own clock.</summary>
    public ManualClock? ManualClock => Backend.Clock as ManualClock;

    public bool QuitRequested => Application.QuitRequested;

    /// <summary>
    /// Starts without a window; tests may hand in their own drawing surface and input source.
    /// <see cref="DataFolderException"/> when the data folder cannot be used.
    /// </summary>
    public static EngineHost StartHeadless(EngineOptions? options = null, IClock? clock = null, HeadlessGraphics? graphics = null,
        IInputSource? input = null)
    {
        options ??= new EngineOptions();
        return Start(options, () => new HeadlessBackend(options.Width, options.Height, clock, graphics, input));
    }

    /// <summary>Opens the window and starts; <see cref="DataFolderException"/> when the data folder cannot be used.</summary>
    public static EngineHost StartWindow(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        return Start(options, () => OpenWindow(options));
    }

    // The data folder first: a folder that cannot be used is refused before a window opens.
    private static EngineHost Start(EngineOptions options, Func<IBackend> openBackend)
    {
        if (Current != null)
            throw new InvalidOperationException("An engine is already running in this process.");
        var folder = Application.OpenDataFolder(options);
        IBackend? backend = null;
        try
        {
            backend = openBackend();
            return new EngineHost(backend, options, folder);
        }
        catch
        {
            backend?.Dispose();
            folder.Dispose();
            throw;
        }
    }

    // The window library's own screenshot key (F12) writes into the folder that is current when the window opens:
    // make that the data folder, so a key press never leaves files where the program was started.
    private static RaylibBackend OpenWindow(EngineOptions options)
    {
        string data = Application.DataPathOf(options);
        string caller = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(data);
        try
        {
            return new RaylibBackend(options.Width, options.Height, options.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(caller);
        }
    }

    /// <summary>Builds the registered scene <paramref name="sceneName"/> as the first active scene.</summary>
    public void OpenScene(string sceneName)
    {
        if (!SceneManager.IsSceneRegistered(sceneName))
            throw new ArgumentException($"Scene '{sceneName}' has not been registered.", nameof(sceneName));
        SceneManager.OpenFirst(sceneName);
    }

    /// <summary>Runs one frame; a headless engine's manual clock first advances by the headless frame time.</summary>
    public void Step() => Step(options.HeadlessFrameTime);

    /// <summary>Runs one frame after advancing a manual clock by <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ManualClock?.Advance(seconds);
        FrameLoop.Run(Backend);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Application.QuitRequested; i++)
            Step();
    }

    /// <summary>Runs frames until the application quits or the window closes, paced by the target frame rate.</summary>
    public void Run(int maxFrames = -1)
    {
        var pace = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !Application.QuitRequested && (maxFrames < 0 || frame < maxFrames); frame++)
        {
            double before = pace.Elapsed.TotalSeconds;
            if (ManualClock != null)
                ManualClock.Advance(options.HeadlessFrameTime);
            FrameLoop.Run(Backend);
            if (Backend.IsHeadless)
            {
                int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                double wait = 1d / fps - (pace.Elapsed.TotalSeconds - before);
                if (wait > 0 && ManualClock == null)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            World.NotifyQuit();
            AnalyticsClient.Shutdown();
            PlayerPrefs.Save();
            FrameLoop.Reset();
            AssetBundle.ResetAll();
            Resources.Reset(null);
            Shader.ResetLoaded();
            SceneManager.Reset();
            MainThread.Clear();
            PlayerPrefs.Close();
            Application.Reset();
            Time.Reset();
            ProcessClock.Reset();
            CodeInterpreter.Reset();
            Input.Reset();
            ProfilerCounters.Reset();
            LogEvents.ClearPending();
            QualitySettings.Reset();
            ObjectRegistry.Clear();
        }
        finally
        {
            Backend.Dispose();
            Current = null;
            Application.isPlaying = false;
            folder.Dispose();
        }
    }
}
