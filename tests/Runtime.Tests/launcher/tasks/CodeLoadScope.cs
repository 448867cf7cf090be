using System.IO.Compression;
using System.Security.Cryptography;
using BundleBuilder;
using Engine;
using RuntimeTests.Resources;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Launcher.Tasks;

/// <summary>
/// A headless engine in bundle mode with a boot component whose code key is a P-256 pair made for this scope; the
/// bundles are what the test writes with the function given, built before the engine starts. Boot dialogs are
/// recorded instead of shown. <see cref="RunCodeAndHandOff"/> runs the last two groups of the start-up graph.
/// </summary>
public class CodeLoadScope : ResourceTestScope
{
    public const string Label = "boot";

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private int childrenWhenCodeDone = -1;

    public CodeLoadScope(Func<CodeLoadScope, List<BundleContent>> bundles, IInputSource? input = null) : base("code-load-")
    {
        WriteBundles(bundles(this));
        Start(bundleMode: true, captureConsole: true, input: input);
        BootDialog.Opener = (text, confirm, close) => Dialogs.Add((text, confirm, close));
        Launch = new GameObject("Launch").AddComponent<BareLaunch>();
        Launch.CodeSignPublicKey = key.ExportSubjectPublicKeyInfoPem();
    }

    public Launch Launch { get; }

    public List<(string Text, Action? Confirm, Action? Close)> Dialogs { get; } = new();

    public LoadDllLaunchTask? CodeStep { get; private set; }

    public bool Completed { get; private set; }

    /// <summary>Children of the boot object when the code step completed: the game manager must not exist yet.</summary>
    public int ChildrenWhenCodeDone => childrenWhenCodeDone;

    public string PrivateKeyPem => key.ExportPkcs8PrivateKeyPem();

    public AbManager Loader => Resources.getAbManager()!;

    /// <summary>The network dialog's text for code or a template that could not be had.</summary>
    public static string UnavailableText => string.Format(NetworkErrorDialog.Text, NetworkErrorDialog.UnavailableCode);

    /// <summary>The file of a built bundle, by its name.</summary>
    public string BundleFile(string name) => Path.Combine(Root, "StreamingAssets", "StreamingResources", name);

    /// <summary>Moves a built bundle's file aside (<paramref name="away"/>) or back.</summary>
    public void Hide(string bundle, bool away) =>
        File.Move(away ? BundleFile(bundle) : BundleFile(bundle) + ".away", away ? BundleFile(bundle) + ".away" : BundleFile(bundle));

    public int Refs(string bundle) => Loader.AbDict.TryGetValue(bundle, out var r) ? r.RefCount : 0;

    /// <summary>The supplementary module and the game module, as the game's build ships them.</summary>
    public static List<CodeModule> StandardModules() =>
        [new CodeModule("GameShared.dll", GameModules.Shared), new CodeModule("hotfixassembly", GameModules.Game)];

    public SignedCodeSet Sign(IEnumerable<CodeModule> modules) => SignedCodeSet.Sign(modules, PrivateKeyPem);

    /// <summary>The bundle "Dll" holding <paramref name="files"/> as text assets named as the launcher sees them.</summary>
    public static BundleContent DllBundle(IEnumerable<CodeModule> files)
    {
        var bundle = new BundleContent("Dll");
        foreach (var f in files)
            bundle.AddBytes($"{ResRoot}/Dll/{f.Name}.bytes", f.Bytes);
        return bundle;
    }

    /// <summary>The shader bundle and the game manager's template bundle.</summary>
    public static List<BundleContent> ShaderAndGameManager(bool shader = true, bool gameManager = true)
    {
        var list = new List<BundleContent>();
        if (shader)
            list.Add(new BundleContent("Shader").AddShader($"{ResRoot}/Shader/ui.shader", "Shader \"Game/UI\" { }"));
        if (gameManager)
            list.Add(new BundleContent("UI/GameManager").AddTemplate($"{ResRoot}/UI/GameManager/GameManager.prefab", GameModules.GameManagerTemplate(Label)));
        return list;
    }

    /// <summary>A deflated zip of <paramref name="files"/>, each under "<paramref name="folder"/>name".</summary>
    public static byte[] Zip(IEnumerable<CodeModule> files, string folder = "") => Zip(files, folder, CompressionLevel.Optimal);

    /// <summary>A zip of <paramref name="files"/> stored as they are: it unpacks to fewer bytes than it has.</summary>
    public static byte[] StoredZip(IEnumerable<CodeModule> files) => Zip(files, "", CompressionLevel.NoCompression);

    private static byte[] Zip(IEnumerable<CodeModule> files, string folder, CompressionLevel level)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var f in files)
            {
                using var s = zip.CreateEntry(folder + f.Name, level).Open();
                s.Write(f.Bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Code and shaders in parallel, then the game manager: the end of the start-up sequence.</summary>
    public void RunCodeAndHandOff()
    {
        CodeStep = new LoadDllLaunchTask();
        CodeStep.finishBack += () => childrenWhenCodeDone = Launch.transform.childCount;
        var code = new ParallelLaunchTask();
        code.AddTask(CodeStep);
        code.AddTask(new LoadShaderLaunchTask());
        var handOff = new ParallelLaunchTask();
        handOff.AddTask(new LoadGameManagerLaunchTask());
        var root = new SequenceLaunchTask();
        root.AddTask(code);
        root.AddTask(handOff);
        root.finishBack += () => Completed = true;
        root.Run();
    }

    /// <summary>Steps until <paramref name="line"/> has been logged, then a few frames more for anything that would follow.</summary>
    public void UntilLogged(string line)
    {
        Until(() => Console.Contains(line));
        Engine.Frames(5);
    }

    /// <summary>Index of the first console line containing <paramref name="fragment"/>; -1 when none.</summary>
    public int LineOf(string fragment) => Console.Lines.ToList().FindIndex(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The boot object's one child, the game manager, with its component from the game module.</summary>
    public MonoBehaviour? GameManager =>
        Launch.transform.childCount == 1
            ? Launch.transform.GetChild(0).GetComponents<MonoBehaviour>().FirstOrDefault(c => c.GetType().FullName == GameModules.GameManagerType)
            : null;

    /// <summary>The code loaded, was registered before the game module, and only then did the game manager wake.</summary>
    public void AssertHandedOff()
    {
        Assert.True(Completed);
        Assert.Equal(0, ChildrenWhenCodeDone);
        var manager = GameManager;
        Assert.NotNull(manager);
        Assert.Same(CodeInterpreter.GameModule, manager.GetType().Assembly);
        int registered = LineOf("加载AOT成功 GameShared.dll");
        int loaded = LineOf("加载热更代码成功");
        int awake = LineOf(GameModules.AwakeLine(Label));
        Assert.True(registered >= 0 && registered < loaded && loaded < awake, $"lines at {registered}, {loaded}, {awake}");
        Assert.Equal(1, Refs("Shader"));
    }

    /// <summary>Start-up stopped at the code step: no game code, no game manager.</summary>
    public void AssertStopped()
    {
        Assert.False(Completed);
        Assert.Null(CodeInterpreter.GameModule);
        Assert.Equal(0, Launch.transform.childCount);
    }

    public override void Dispose()
    {
        key.Dispose();
        base.Dispose();
    }
}
