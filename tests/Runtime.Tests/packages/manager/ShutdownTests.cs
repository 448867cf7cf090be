using RemotePackage;
using RuntimeTests.SdkBackend.Update;
using TestPeers;

namespace RuntimeTests.Packages.Manager;

/// <summary>Once the engine is disposed, nothing more is written into its data folder.</summary>
public class ShutdownTests
{
    private const double Timeout = 20;

    public enum Moment
    {
        GroupCompleted,
        Downloading,
        PackArrived,
    }

    [Theory]
    [InlineData(Moment.GroupCompleted)]
    [InlineData(Moment.Downloading)]
    [InlineData(Moment.PackArrived)]
    public void Nothing_is_written_into_the_data_folder_after_the_engine_is_disposed(Moment when)
    {
        using var server = FaultServer.Start();
        using var scratch = new TempDir();
        using var data = new TempDir();
        var set = new ContentSet();
        var group = set.Config.AddGroup("g");
        for (int i = 0; i < 6; i++)
        {
            string name = $"p{i}.ab";
            group.AbList.Add(set.Package(name, 200_000));
            var reply = Reply.Content(set.Contents[name]);
            server.Serve(ContentSet.PackagePath(name), when == Moment.Downloading ? reply.Drip(8_000, TimeSpan.FromMilliseconds(5)) : reply);
        }
        // A pack of many bundles: its unpacking on a pool thread outlasts the frame that disposes the engine.
        var bundles = Enumerable.Range(0, 2000).Select(i => $"b/{i}.ab").ToArray();
        byte[] pack = ZipFixture.Build(bundles.Select(b => (b, Packages.Bytes("bundle " + b))).ToArray());
        var packed = Packages.Packed("pack.bytes", pack, bundles);
        set.Config.AddRemotePackage(packed);
        group.AbList.Add(packed);
        server.Serve(ContentSet.PackagePath("pack.bytes"), Reply.Content(pack));
        set.PublishConfigOn(server, scratch.Path);

        var scope = new ManagerScope(data.Path);
        scope.Manager.PackagePacker = new PackageZIPPacker();
        string[] before;
        try
        {
            GroupManager.Init(scope, server.Url("/"));
            var running = scope.Manager.GetGroup("g")!;
            var log = new GroupLog(running);
            running.Start();
            Func<bool> moment = when switch
            {
                Moment.GroupCompleted => () => log.Completed > 0,
                Moment.Downloading => () => running.Progress > 0.2f,
                _ => () => server.BytesSent(ContentSet.PackagePath("pack.bytes")) == pack.Length,
            };
            Assert.True(scope.Engine.StepUntil(moment, Timeout), when.ToString());
        }
        finally
        {
            scope.Dispose();
            before = Snapshot(data.Path);
        }

        // Long past the grouping of the background sync and the next write of a drip.
        Thread.Sleep(1000);

        Assert.Equal(before, Snapshot(data.Path));
    }

    /// <summary>Every file under the folder with its length and last write, in a stable order.</summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")
            .Order(StringComparer.Ordinal)
            .ToArray();
}
