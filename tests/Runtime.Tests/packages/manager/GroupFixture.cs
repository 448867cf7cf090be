using Engine;
using RemotePackage;
using RuntimeTests.Packages.Download;
using StandIns;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>
/// A content server layout written with the configuration writer: "ABConfig.bytes" under the version folder and
/// each package under "StreamingAssets/", with the package contents kept for comparison.
/// </summary>
internal sealed class ContentSet
{
    public const string Version = "1";

    public RemoteResConfig Config { get; } = new();

    public Dictionary<string, byte[]> Contents { get; } = new(StringComparer.Ordinal);

    /// <summary>A single-bundle package of <paramref name="size"/> random bytes (the seed follows the path).</summary>
    public SingleABPackageInfo Package(string path, int size, int priority = 0)
    {
        byte[] content = DownloadTestExtensions.Bytes(size, StringComparer.Ordinal.GetHashCode(path) & 0x7fff);
        Contents[path] = content;
        var package = Packages.Single(path, content);
        package.Priority = priority;
        Config.AddRemotePackage(package);
        return package;
    }

    /// <summary>Writes the configuration with the writer, as the build tools would publish it.</summary>
    public string WriteConfig(string folder)
    {
        string file = Path.Combine(folder, Version, PackageManager.CONFIG_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Config.ToFile(file);
        return file;
    }

    /// <summary>Publishes the configuration and every package on nginx.</summary>
    public void PublishOn(NginxServer nginx)
    {
        WriteConfig(nginx.Root);
        foreach (var (path, content) in Contents)
            nginx.AddFile("StreamingAssets/" + path, content);
    }

    /// <summary>Publishes the configuration on the fault server; packages are served by the test's own replies.</summary>
    public void PublishConfigOn(FaultServer server, string scratch)
    {
        string file = WriteConfig(scratch);
        server.Serve("/" + Version + "/" + PackageManager.CONFIG_NAME, Reply.Content(File.ReadAllBytes(file)));
    }

    public static string PackagePath(string path) => "/StreamingAssets/" + path;
}

/// <summary>A manager initialised from a published configuration through its own request.</summary>
internal static class GroupManager
{
    public static void Init(ManagerScope scope, string rootUrl)
    {
        var manager = scope.Manager;
        manager.RemoteURLRoot = rootUrl;
        manager.Version = ContentSet.Version;
        // One failed attempt is one failure: the group's own reaction is what the tests look at.
        manager.RetryTimes = 0;
        bool? ok = null;
        manager.InitFromHttpConfig(result => ok = result);
        Assert.True(scope.Engine.StepUntil(() => ok != null), "the configuration request did not answer");
        Assert.True(ok, "the configuration could not be fetched");
    }
}

/// <summary>What a group reported: states, progress read at each report, errors and completion.</summary>
internal sealed class GroupLog
{
    private readonly PackageGroup group;

    public GroupLog(PackageGroup group, List<string>? completions = null)
    {
        this.group = group;
        Completions = completions ?? new List<string>();
        group.OnStateChanged = s => States.Add(s);
        group.OnProgressChanged = () =>
        {
            OffMainThread |= !MainThread.IsMainThread;
            Progress.Add(group.Progress);
        };
        group.OnCompleted = () =>
        {
            OffMainThread |= !MainThread.IsMainThread;
            Completed++;
            Completions.Add(group.Name);
            ChildrenCompletedAtCompletion = group.Children.All(c => c.DownloadState == DownloadState.Completed);
        };
        group.OnError = (code, message, path, url) =>
        {
            OffMainThread |= !MainThread.IsMainThread;
            Errors.Add((code, path, url));
            Messages.Add(message);
        };
    }

    public List<DownloadState> States { get; } = new();

    public List<float> Progress { get; } = new();

    public List<(int Code, string Path, string Url)> Errors { get; } = new();

    /// <summary>The message of each error, in the order of <see cref="Errors"/>.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Group names in the order they completed, shared between the logs of one tree.</summary>
    public List<string> Completions { get; }

    public int Completed { get; private set; }

    public bool OffMainThread { get; private set; }

    public bool? ChildrenCompletedAtCompletion { get; private set; }

    public void AssertProgressNeverFalls()
    {
        for (int i = 1; i < Progress.Count; i++)
            Assert.True(Progress[i] >= Progress[i - 1], $"{group.Name}: progress fell from {Progress[i - 1]} to {Progress[i]} at report {i}");
    }
}
