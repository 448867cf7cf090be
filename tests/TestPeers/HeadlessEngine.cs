/*
 * Starts an engine without a window for a test, steps it by hand and puts the process back as it
 * was afterwards. HeadlessEngine gives the host a data folder and points SecureStore into it if no
 * folder was set, and Dispose undoes both. LogCapture swaps itself in as the debug sink and
 * collects lines until it is disposed. Both change process-wide state and restore what they found,
 * so nested uses must be disposed in reverse order.
 */
using Engine;

namespace TestPeers;

/// <summary>A headless engine over a fresh temporary data folder, removed again on dispose.</summary>
public sealed class HeadlessEngine : IDisposable
{
    /// <summary>
    /// True when the caller supplied the folder; Dispose then leaves it on disk.
    /// </summary>
    private readonly bool keepRoot;
    private readonly string? secureFolder;

    public HeadlessEngine(string? root = null, EngineOptions? options = null, HeadlessGraphics? graphics = null, IInputSource? input = null)
    {
        keepRoot = root != null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var o = options ?? new EngineOptions();
        // Copies the options instead of changing the caller's object. DataRoot is taken from Root,
        // so a value set in the options has no effect; unset paths, language and reachability get
        // fixed defaults.
        Host = EngineHost.StartHeadless(new EngineOptions
        {
            ProductName = o.ProductName,
            CompanyName = o.CompanyName,
            Version = o.Version,
            Identifier = o.Identifier,
            DataRoot = Root,
            StreamingAssetsPath = o.StreamingAssetsPath ?? Path.Combine(Root, "StreamingAssets"),
            ResourcesPath = o.ResourcesPath ?? Path.Combine(Root, "Resources"),
            Width = o.Width,
            Height = o.Height,
            IsEditor = o.IsEditor,
            HeadlessFrameTime = o.HeadlessFrameTime,
            SystemLanguage = o.SystemLanguage ?? SystemLanguage.ChineseSimplified,
            Reachability = o.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork,
            TargetFrameRate = o.TargetFrameRate,
            Platform = o.Platform,
            SafeArea = o.SafeArea,
        }, graphics: graphics, input: input);
        // Secrets sealed by a test stay under its own root, never in the user's configuration folder.
        secureFolder = SecureStore.Folder;
        SecureStore.Folder ??= Path.Combine(Root, "config");
    }

    public EngineHost Host { get; }

    public string Root { get; }

    public HeadlessBackend Backend => (HeadlessBackend)Host.Backend;

    public void Step(double seconds = 1d / 60d) => Host.Step(seconds);

    public void Frames(int count, double seconds = 1d / 60d)
    {
        for (int i = 0; i < count; i++)
            Host.Step(seconds);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or real time runs out (for work finishing on other threads).</summary>
    public bool StepUntil(Func<bool> done, double timeoutSeconds = 10, double frameSeconds = 1d / 60d)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Checked before the first step, so a condition that already holds runs no frame.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                return false;
            Host.Step(frameSeconds);
            // Gives other threads real time to finish, since the stepped frames pass faster than
            // their nominal length.
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        // The host goes first, so that it is shut down before its data folder is deleted.
        Host.Dispose();
        SecureStore.Folder = secureFolder;
        if (keepRoot)
            return;
        // A file still in use or protected must not fail the test; the folder is then left in the
        // temporary directory.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects console lines for assertions.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ILogSink previous;
    private readonly List<(LogType Type, string Message)> lines = new();

    public LogCapture() => previous = Debug.SetSink(this);

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while other threads
            // are still logging.
            lock (lines)
                return lines.ToArray();
        }
    }

    public bool Contains(string fragment, LogType? type = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (type == null || l.Type == type));

    /// <summary>
    /// May be called from whichever thread logs, hence the lock. The stack trace is not kept.
    /// </summary>
    public void Write(LogType type, string message, string stackTrace)
    {
        lock (lines)
            lines.Add((type, message));
    }

    public void Dispose() => Debug.SetSink(previous);
}
