/*
 * Checks the downloaders against a real nginx server instead of scripted replies, once for
 * resuming a partial file and once for many downloads at a time. Each test starts its own server,
 * folder and engine and compares the stored bytes with those it published.
 */
using RemotePackage;
using StandIns;
using TestPeers;

namespace RuntimeTests.Packages.Download;

public class NginxDownloadTests
{
    /// <summary>
    /// Of 3,145,745 bytes 1,234,567 are already on disk, so 1,911,178 must come over the network;
    /// the recorder counts the two shares apart.
    /// </summary>
    [NginxFact]
    public void APartialFileLeftByAnEarlierRunIsCompletedFromARealContentServer()
    {
        using var nginx = NginxServer.Start();
        using var dir = new TempDir();
        using var engine = new HeadlessEngine();
        var data = DownloadTestExtensions.Bytes(3 * 1024 * 1024 + 17, 31);
        nginx.AddFile("pkg/main.ab", data);
        string final = dir.Combine("main.ab");
        File.WriteAllBytes(final + DiskFileSaver.CacheSuffix, data[..1_234_567]);

        var handler = new HttpFileDownloader(nginx.Url("pkg/main.ab"), new DiskFileSaver(final)) { InterruptRecovery = true };
        var recorder = Recorder.On(handler);
        handler.Start();
        engine.RunToEnd(handler, recorder);
        Assert.Equal("Start,Success,Stop", recorder.Outline);
        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.Equal(1_234_567, recorder.CachedBytes);
        Assert.Equal(data.Length - 1_234_567, recorder.NetworkBytes);
    }

    [NginxFact]
    public void ManyFilesDownloadTogetherThroughBothTransports()
    {
        using var nginx = NginxServer.Start();
        using var dir = new TempDir();
        using var engine = new HeadlessEngine();
        var handlers = new List<(DownloadHandler Handler, Recorder Recorder, byte[] Data, string Path)>();
        // Even numbers use one transport and odd ones the other. Sizes run from 65,536 to 65,575
        // bytes, so a file stored under the wrong name would show.
        for (int i = 0; i < 40; i++)
        {
            var data = DownloadTestExtensions.Bytes(64 * 1024 + i, 100 + i);
            nginx.AddFile($"f/{i}.bin", data);
            string path = dir.Combine($"{i}.bin");
            DownloadHandler handler = i % 2 == 0
                ? new HttpFileDownloader(nginx.Url($"f/{i}.bin"), new DiskFileSaver(path))
                : new OrnWebRequestDownloader(nginx.Url($"f/{i}.bin"), new DiskFileSaver(path));
            var recorder = Recorder.On(handler);
            // Start is not called here: adding the handler to the manager sets it going, so the
            // recorder has to be attached before this.
            DownloadManager.Add(handler);
            handlers.Add((handler, recorder, data, path));
        }
        Assert.True(engine.StepUntil(() => handlers.All(h => h.Recorder.Stopped), 30));
        foreach (var (handler, recorder, data, path) in handlers)
        {
            Assert.Equal("Start,Success,Stop", recorder.Outline);
            Assert.Equal(data, File.ReadAllBytes(path));
        }
    }
}
