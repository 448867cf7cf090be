/*
 * Makes a configuration start fail on purpose and checks the answer, the log and the state left in
 * the manager. Each fault is planted in the cache folder or the manager before InitFromHttpConfig
 * runs, and the configuration comes either from the server or from a cached copy. The last test
 * calls Initialize directly, to see which groups remain after it throws.
 */
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>A configuration start that fails after the configuration arrived answers false, once, and starts nothing.</summary>
public class ConfigStartFailureTests
{
    private const string Version = "1";

    private static byte[] ConfigBytes() => Packages.Config(Packages.Single("a.ab", Packages.Bytes("a"))).ToBytes();

    /// <summary>A folder where "version.txt" should be: writing the version fails as on a full disk.</summary>
    private static void BreakVersionFile(ManagerScope scope) => Directory.CreateDirectory(scope.CachePath(PackageManager.VersionFileName));

    /// <summary>A group already registered under the configuration's group name: initialising throws.</summary>
    private static void BreakInitialize(ManagerScope scope) => scope.Manager.AddGroup(new PackageGroup("all"));

    /// <summary>
    /// The flag says where the configuration comes from: true puts a copy in the cache. The text
    /// selects the branch of the switch below, whose default takes the version-change row.
    /// </summary>
    public static TheoryData<string, bool> Faults() => new()
    {
        { "version file", false },
        { "version file", true },
        { "initialize", false },
        { "initialize", true },
        { "initialize after a version change", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStartThatFailsAnswersFalseExactlyOnceAndLeavesTheManagerUninitialised(string fault, bool cachedCopy)
    {
        using var server = FaultServer.Start();
        server.Serve("/" + Version + "/" + PackageManager.CONFIG_NAME, Reply.Content(ConfigBytes()));
        using var scope = new ManagerScope();
        using var log = new LogCapture();
        var manager = scope.Manager;
        manager.RemoteURLRoot = server.Url("/");
        manager.Version = Version;
        // The file name carries version "1", which is the copy this manager looks for when caching
        // is on.
        if (cachedCopy)
            scope.WriteCache("ABConfig1.bytes", ConfigBytes());
        switch (fault)
        {
            case "version file":
                BreakVersionFile(scope);
                break;
            case "initialize":
                BreakInitialize(scope);
                break;
            default:
                // A recorded "0" differs from the running "1", so this start is also a version
                // change.
                scope.WriteCache(PackageManager.VersionFileName, Packages.Bytes("0"));
                BreakInitialize(scope);
                break;
        }

        var answers = new List<bool>();
        manager.InitFromHttpConfig(answers.Add, null, cache: cachedCopy);
        Assert.True(scope.Engine.StepUntil(() => answers.Count > 0, 20), "the start never answered");
        // Gives a second answer ten frames in which to appear before the list is compared.
        scope.Engine.Frames(10);

        Assert.Equal([false], answers);
        Assert.False(manager.Initialized);
        Assert.Null(manager.QueueManager);
        Assert.True(log.Contains("远程包系统启动失败", Engine.LogType.Error));
        // A cached copy must spare the request altogether; without one, a failed start must not
        // fetch the configuration again.
        Assert.Equal(cachedCopy ? 0 : 1, server.Hits("/" + Version + "/" + PackageManager.CONFIG_NAME));
    }

    [Fact]
    public void AFailedInitialiseTakesBackTheGroupsItRegistered()
    {
        using var scope = new ManagerScope();
        var config = new RemoteResConfig();
        var package = config.AddRemotePackage(Packages.Single("a.ab", Packages.Bytes("a")));
        config.AddGroup("first").AbList.Add(package);
        config.AddGroup("taken").AbList.Add(package);
        config = RemoteResConfig.From(config.ToBytes());
        // The second group listed is the one already taken, so "first" can be registered before
        // the clash throws. It has to be gone afterwards, while this "taken", which the caller
        // added, has to stay.
        scope.Manager.AddGroup(new PackageGroup("taken"));

        Assert.Throws<ArgumentException>(() => scope.Manager.Initialize(config, null));

        Assert.False(scope.Manager.Initialized);
        Assert.Null(scope.Manager.Config);
        Assert.Null(scope.Manager.GetGroup("first"));
        Assert.NotNull(scope.Manager.GetGroup("taken"));
    }
}
