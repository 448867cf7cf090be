using System.Text;
using BundleBuilder;
using Engine;
using RuntimeTests.Foundation;
using TestPeers;
using Facade = XOrinCore.ResourceManager;

namespace RuntimeTests.Resources;

/// <summary>
/// What the resource fixtures share: a fresh engine root under the temporary folder, the runtime's statics reset
/// before and after, the foundation logger's lines recorded (and the console's where asked for), and a headless
/// engine over the root. A subclass writes its files into <see cref="Root"/>, then calls <see cref="Start"/>.
/// </summary>
public abstract class ResourceTestScope : IDisposable
{
    /// <summary>The resource root the bundles' asset paths start with.</summary>
    protected const string ResRoot = "Assets/Res";

    private FoundationLogCapture? log;
    private LogCapture? console;
    private HeadlessEngine? engine;

    protected ResourceTestScope(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
    }

    public string Root { get; }

    public HeadlessEngine Engine => engine ?? throw new InvalidOperationException("the scope has not started");

    /// <summary>Engine console lines, for scopes started with the console captured.</summary>
    public LogCapture Console => console ?? throw new InvalidOperationException("this scope does not capture the console");

    public Facade Resources => Facade.Instance;

    /// <summary>Foundation logger lines, with their level prefix ("Error:...", "Waining:...").</summary>
    public IReadOnlyList<string> Lines => log?.Lines ?? [];

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal));

    /// <summary>Steps frames (real time passing for the engine's loading threads) until <paramref name="done"/> holds.</summary>
    public virtual void Until(Func<bool> done) => Assert.True(Engine.StepUntil(done), "timed out");

    public virtual void Dispose()
    {
        engine?.Dispose();
        console?.Dispose();
        RuntimeState.Reset();
        log?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Writes a file below <paramref name="folder"/>, making its folders.</summary>
    protected static void WriteFile(string folder, string relative, byte[] bytes)
    {
        var full = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected static void WriteFile(string folder, string relative, string text) =>
        WriteFile(folder, relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Builds the bundles, by name, into the shipped bundle folder of the root. Call before
    /// <see cref="Start"/>: the manifest's build steps refuse to run while the application plays.</summary>
    protected BuildResult WriteBundles(List<BundleContent> contents) =>
        BundleBuild.Write(contents, Path.Combine(Root, "StreamingAssets", "StreamingResources"), ResRoot, hashMode: false);

    /// <summary>Resets the statics, sets the facade's mode, starts recording and starts the engine.</summary>
    protected void Start(bool bundleMode, bool captureConsole = false, EngineOptions? options = null, IInputSource? input = null)
    {
        RuntimeState.Reset();
        if (bundleMode)
            Facade.IS_BUNDLE = true;
        log = new FoundationLogCapture();
        if (captureConsole)
            console = new LogCapture();
        engine = new HeadlessEngine(Root, options, input: input);
    }
}
