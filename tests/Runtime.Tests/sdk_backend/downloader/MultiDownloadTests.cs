/*
 * Checks that the SDK's HTTP client runs one DownloadTask at a time and that the slot is free
 * again once a task ends. Tests start tasks through Start, hold or stall replies on a FaultServer
 * to keep one running, and read the outcome from TaskProbe.
 */
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Downloader;

/// <summary>One multi-file download at a time through the SDK HTTP client, each answering once.</summary>
public sealed class MultiDownloadTests : DownloadScope
{
    [Fact]
    public void A_second_task_while_one_runs_fails_at_once_and_the_next_after_it_starts()
    {
        using var server = FaultServer.Start();
        // The reply waits for this source, so the first task is certain to be running when the
        // second is started.
        var release = new TaskCompletionSource();
        server.Serve("/slow", Reply.Text("slow").HoldUntil(release.Task));
        server.Serve("/quick", Reply.Text("quick"));
        var running = new TaskProbe([new DownloadBean(server.Url("/slow"), Path.Combine(Engine.Root, "slow"), Md5("slow"u8.ToArray()), "slow", 4, 3)]);
        var refused = new TaskProbe([new DownloadBean(server.Url("/quick"), Path.Combine(Engine.Root, "quick"), Md5("quick"u8.ToArray()), "quick", 5, 3)]);
        Start(running.Task);

        Start(refused.Task);

        // The refusal is delivered inside Start, with no frame in between and no progress report.
        Assert.Equal("err:" + ZarnNetwork.DownloadRunning, refused.Final);
        Assert.Empty(refused.Progress);
        Assert.Contains(Lines(global::Engine.LogType.Error), l => l.Contains(ZarnNetwork.DownloadRunning, StringComparison.Ordinal));
        release.SetResult();
        Until(() => running.Final != null, "the running task");
        Assert.Equal("suc:save", running.Final);

        var next = Run(new TaskProbe([new DownloadBean(server.Url("/quick"), Path.Combine(Engine.Root, "quick"), Md5("quick"u8.ToArray()), "quick", 5, 3)]));
        Assert.Equal("suc:save", next.Final);
        // Checked last, so a second answer arriving while the other tasks ran would be caught.
        Assert.Equal(1, refused.Answers);
    }

    /// <summary>
    /// The second task starts from inside the first one's success callback, so the client must have
    /// released the first before raising it, or the second would be refused.
    /// </summary>
    [Fact]
    public void A_success_callback_may_start_the_next_task()
    {
        using var server = FaultServer.Start();
        server.Serve("/a", Reply.Text("a"));
        var second = new TaskProbe([new DownloadBean(server.Url("/a"), Path.Combine(Engine.Root, "b"), Md5("a"u8.ToArray()), "b", 1, 3)]);
        var first = new DownloadTask(string.Empty, "first", [new DownloadBean(server.Url("/a"), Path.Combine(Engine.Root, "a"), Md5("a"u8.ToArray()), "a", 1, 3)],
            _ => Start(second.Task), null, null, null, 1);

        Start(first);
        Until(() => second.Final != null, "the second task");

        Assert.Equal("suc:save", second.Final);
    }

    [Fact]
    public void Destroying_the_client_stops_the_running_task_without_a_callback()
    {
        using var server = FaultServer.Start();
        // The body stops after 10,000 of 100,000 bytes, so the task cannot finish by itself.
        server.Serve("/held", Reply.Content(Bytes(100_000)).StallAfter(10_000));
        var probe = new TaskProbe([new DownloadBean(server.Url("/held"), Path.Combine(Engine.Root, "held"), "", "held", 100_000, 3)]);
        Start(probe.Task);
        // Taken before the client is destroyed, because the test still has to join the manager
        // afterwards.
        var manager = Network.RunningDownload!;

        Network.DestroySelf();
        server.Dispose();

        Assert.True(manager.Join(TimeSpan.FromSeconds(30)));
        // The workers have ended by now; these frames would bring out a callback still waiting.
        Frames(3);
        Assert.Null(probe.Final);
        Assert.True(manager.isStoped());
    }
}
