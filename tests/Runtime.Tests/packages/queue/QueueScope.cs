using RemotePackage;
using RuntimeTests.Packages.Manager;
using TestPeers;
using Fixtures = RuntimeTests.Packages.Manager.Packages;

namespace RuntimeTests.Packages.Queue;

/// <summary>
/// A package manager over a configuration of small packages served by the fault server, initialised with the
/// default policy (or a given one). Packages the server is not told about hang, so their downloads keep running.
/// </summary>
internal sealed class QueueScope : IDisposable
{
    public QueueScope(int packageCount = 3, DownloadPolicy? policy = null, Action<PackageManager>? configure = null,
        Action<PackageInfo[]>? edit = null)
    {
        Server = FaultServer.Start();
        Scope = new ManagerScope();
        var packages = new PackageInfo[packageCount];
        for (int i = 0; i < packageCount; i++)
        {
            Contents.Add(BundleBytes("p" + i, "content of package " + i + new string('x', 100 * i)));
            packages[i] = Fixtures.Single("p" + i, Contents[i]);
        }
        edit?.Invoke(packages);
        Config = Fixtures.Config(packages);
        for (int i = 0; i < packageCount; i++)
            Server.Serve("/p" + i, Reply.Hang());
        Manager.RemoteURLRoot = Server.Url("/");
        Manager.UseWWWRequest = true;
        configure?.Invoke(Manager);
        Manager.InitFromConfig(Config, policy);
    }

    public FaultServer Server { get; }

    public ManagerScope Scope { get; }

    public PackageManager Manager => Scope.Manager;

    public HeadlessEngine Engine => Scope.Engine;

    public RemoteResConfig Config { get; }

    public List<byte[]> Contents { get; } = new();

    public DownloadQueueManager Queues => Manager.QueueManager!;

    public DownloadPolicy Policy => Queues.Policy!;

    public PackageInfo Package(int index) => Config.GetRemotePackageByABName("p" + index)!;

    /// <summary>Lets the package be downloaded from now on.</summary>
    public void Serve(int index) => Server.Serve("/p" + index, Reply.Content(Contents[index]));

    /// <summary>A proxy of the package expecting <paramref name="queue"/> (null: the normal queue), with a recorder.</summary>
    public (PackageDownloadHandlerProxy Proxy, Recorder Recorder) Request(int index, DownloadQueue? queue = null)
    {
        var proxy = new PackageDownloadHandlerProxy(Package(index)) { ExpectQueue = queue };
        var recorder = new Recorder();
        proxy.AddReceiver(recorder);
        return (proxy, recorder);
    }

    public PackageDownloadHandler? Handler(int index) => Queues.GeOrCreateDownloadHandler(Package(index), false);

    /// <summary>The bytes of a real bundle holding one text asset.</summary>
    public static byte[] BundleBytes(string name, string text)
    {
        using var dir = new TempDir();
        var built = new BundleBuilder.BundleContent(name).AddText("Assets/Res/" + name + "/text.txt", text)
            .Write(dir.Combine("bundle"));
        return File.ReadAllBytes(built.Path);
    }

    public void Until(Func<bool> done) => Assert.True(Engine.StepUntil(done), "timed out");

    public void Dispose()
    {
        Scope.Dispose();
        Server.Dispose();
    }
}

/// <summary>Records the reports a receiver gets, as short words ("start", "failed:90", "success", "stop").</summary>
internal sealed class Recorder : IPackageDownloadReceiver
{
    private readonly List<string> events = new();

    public Action<string>? Also { get; set; }

    public IReadOnlyList<string> Events
    {
        get
        {
            lock (events)
                return events.ToArray();
        }
    }

    /// <summary>The reports other than progress and data.</summary>
    public IReadOnlyList<string> Steps => Events.Where(e => e is not ("progress" or "data")).ToArray();

    public void OnStart(PackageDownloadHandler handler) => Add("start");
    public void OnStop(PackageDownloadHandler handler) => Add("stop");
    public void OnPause(PackageDownloadHandler handler) => Add("pause");
    public void OnResume(PackageDownloadHandler handler) => Add("resume");
    public void OnFailed(PackageDownloadHandler handler, int errorCode, string message) => Add("failed:" + errorCode);
    public void OnSuccess(PackageDownloadHandler handler) => Add("success");
    public void OnProgressChanged(PackageDownloadHandler handler) => Add("progress");
    public void OnReceiveData(PackageDownloadHandler handler, ulong length, bool isCachedData) => Add("data");

    private void Add(string e)
    {
        lock (events)
            events.Add(e);
        Also?.Invoke(e);
    }
}
