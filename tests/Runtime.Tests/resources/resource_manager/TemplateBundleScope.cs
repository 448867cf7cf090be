using BundleBuilder;
using Engine;
using TestPeers;
using XOrinCore;
using FLog = VAzir.Log.Log;
using Facade = XOrinCore.ResourceManager;

namespace Runtime.Tests.Resources.ResourceManager;

/// <summary>
/// A headless engine in bundle mode over template bundles built at test time, with the foundation logger's and the
/// console's lines recorded. Resets the loaders' statics before and after.
/// <list type="bullet">
/// <item>ui/login: ui/login/window (an active template with a child), ui/login/hidden (a template stored inactive)</item>
/// <item>ui/main: ui/main/panel (an active template)</item>
/// <item>b7f3, origin name ui/extra: ui/extra/tip (an active template)</item>
/// </list>
/// </summary>
public sealed class TemplateBundleScope : IDisposable
{
    private const string ResRoot = "Assets/Res";
    private readonly List<string> lines = new();
    private readonly FLog.LogLevel level;
    private readonly VAzir.Log.ILogger? logger;

    public TemplateBundleScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "template-test-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(Root, "StreamingAssets", "StreamingResources");
        BundleBuild.Write(new List<BundleContent>
        {
            new BundleContent("ui/login")
                .AddTemplate(ResRoot + "/ui/login/window.prefab", BuiltinScope.Template("Window", true, BuiltinScope.Template("Body", true)))
                .AddTemplate(ResRoot + "/ui/login/hidden.prefab", BuiltinScope.Template("Hidden", false)),
            new BundleContent("ui/main")
                .AddTemplate(ResRoot + "/ui/main/panel.prefab", BuiltinScope.Template("Panel", true)),
            new BundleContent("b7f3", originName: "ui/extra")
                .AddTemplate(ResRoot + "/ui/extra/tip.prefab", BuiltinScope.Template("Tip", true)),
        }, folder, ResRoot, hashMode: false);
        ResetStatics();
        Facade.IS_BUNDLE = true;
        level = FLog.LEVEL;
        FLog.LEVEL = FLog.LogLevel.All;
        logger = FLog.LOGGER;
        FLog.LOGGER = new Sink(lines);
        Console = new LogCapture();
        Engine = new HeadlessEngine(Root);
        _ = Facade.Instance;
    }

    public string Root { get; }

    public HeadlessEngine Engine { get; }

    public LogCapture Console { get; }

    public Facade Resources => Facade.Instance;

    public AbManager Loader => Resources.getAbManager()!;

    /// <summary>References held on a bundle now; 0 for a bundle never requested.</summary>
    public int Refs(string bundle) => Loader.AbDict.TryGetValue(bundle, out var r) ? r.RefCount : 0;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Until(Func<bool> done) => Assert.True(Engine.StepUntil(done), "timed out");

    /// <summary>Runs the end of the frame, where deferred destroys happen.</summary>
    public void Frame() => Engine.Step(0.01);

    public void Dispose()
    {
        Engine.Dispose();
        Console.Dispose();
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
        ResourceLoader.Reset();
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
