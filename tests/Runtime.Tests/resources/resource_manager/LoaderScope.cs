using Engine;
using TestPeers;
using XOrinCore;
using FLog = VAzir.Log.Log;
using Facade = XOrinCore.ResourceManager;

namespace Runtime.Tests.Resources.ResourceManager;

/// <summary>
/// A headless engine over freshly built test bundles with the facade in bundle mode, and the foundation logger's
/// lines recorded. Resets every static of the loaders before and after.
/// </summary>
public sealed class LoaderScope : IDisposable
{
    private readonly List<string> lines = new();
    private readonly FLog.LogLevel level;
    private readonly VAzir.Log.ILogger? logger;

    public LoaderScope(Action<string>? beforeStart = null, int extraBundles = 0)
    {
        Root = Path.Combine(Path.GetTempPath(), "res-test-" + Guid.NewGuid().ToString("N"));
        Build = BundleSet.Build(Root, extraBundles);
        beforeStart?.Invoke(Root);
        ResetStatics();
        Facade.IS_BUNDLE = true;
        level = FLog.LEVEL;
        FLog.LEVEL = FLog.LogLevel.All;
        logger = FLog.LOGGER;
        FLog.LOGGER = new Sink(lines);
        Engine = new HeadlessEngine(Root);
    }

    public string Root { get; }

    public BundleBuilder.BuildResult Build { get; }

    public HeadlessEngine Engine { get; }

    public Facade Resources => Facade.Instance;

    public AbManager Loader => Resources.getAbManager()!;

    public AbInfo Record(string bundle) => Loader.AbDict[bundle];

    public string BundleFile(string bundle) => BundleBuilder.BundleBuild.BundlePath(BundleSet.Folder(Root), bundle);

    /// <summary>Foundation logger lines, with their level prefix ("Error:...", "Waining:...").</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal));

    /// <summary>Steps frames (real time passing for the engine's loading threads) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done) => Assert.True(Engine.StepUntil(done), "timed out");

    public void Dispose()
    {
        Engine.Dispose();
        ResetStatics();
        FLog.LOGGER = logger;
        FLog.LEVEL = level;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private static void ResetStatics()
    {
        Facade.DropInstance();
        Facade.IS_BUNDLE = false;
        Facade.SHOW_LOG = false;
        AbManager.LoadImpl = null;
        AbManager.LoadManifaestImpl = null;
        AbManager.GetFileHotfixPath = null;
        AbManager.GetFileAABPath = null;
        AbManager.RESROOT = string.Empty;
        AbInfo.EnableCollect = false;
        AbInfo.ResetEvents();
    }

    private sealed class Sink : VAzir.Log.ILogger
    {
        private readonly List<string> lines;

        public Sink(List<string> lines) => this.lines = lines;

        public void Debug(string msg) => Add(msg);
        public void Info(string msg) => Add(msg);
        public void Warning(string msg) => Add(msg);
        public void Error(string msg) => Add(msg);

        private void Add(string msg)
        {
            lock (lines)
                lines.Add(msg);
        }
    }
}
