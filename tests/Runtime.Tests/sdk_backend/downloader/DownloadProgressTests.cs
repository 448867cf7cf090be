/*
 * Checks when a DownloadTask reports progress, how it works out speed, and how its failure and
 * finished-file state changes. Most tests never start the task: they feed its counters directly
 * and move a fake clock by hand, so thresholds can be hit to the byte and millisecond. Two tests
 * use a FaultServer: one downloads on the real clock and compares frames, the other holds a
 * request open and measures the allocations of Network.Poll.
 */
using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Downloader;

/// <summary>When progress is reported, how fast the download is said to go, and what one poll costs.</summary>
public sealed class DownloadProgressTests : DownloadScope
{
    private readonly FakeProcessClock clock;

    /// <summary>
    /// Runs before each test, so time stands still unless a test advances the clock or calls
    /// ProcessClock.Reset.
    /// </summary>
    public DownloadProgressTests() => clock = new FakeProcessClock(1_000_000);

    /// <summary>
    /// Only the counters of this task are used; it is never started, so its address is not
    /// contacted.
    /// </summary>
    private static DownloadTask Task(long total) =>
        new(string.Empty, "save", [new DownloadBean("http://127.0.0.1:9/x", "x", "", "x", total, 3)], null, null, null, null, 1);

    /// <summary>
    /// 0.05 % of 1,000,000 is 500 bytes, and both limits are strict: 501 bytes or 1001 ms is due,
    /// 500 bytes or 1000 ms is not. With a total of 0 the byte limit is 0, so one byte is enough.
    /// </summary>
    public static TheoryData<string, long, long, long, bool> Due => new()
    {
        // total, bytes since the last report, milliseconds since it
        { "more than 0.05 % of the total", 1_000_000, 501, 0, true },
        { "exactly 0.05 %", 1_000_000, 500, 0, false },
        { "more than a second", 1_000_000, 0, 1001, true },
        { "exactly a second", 1_000_000, 10, 1000, false },
        { "a total of 0 with growth", 0, 1, 0, true },
        { "a total of 0 without growth", 0, 0, 10, false },
    };

    [Theory]
    [MemberData(nameof(Due))]
    public void Progress_is_due_after_0_05_percent_or_a_second(string why, long total, long grown, long elapsed, bool due)
    {
        var task = Task(total);
        task.SetLastCallbackTimeStamp(clock.UnixMilliseconds);
        // These 1000 bytes count as already reported, so the result must depend on the growth
        // since then and not on the whole size.
        task.AddDownloadSize(1000);
        task.SetLastCallbackSize(1000);
        task.AddDownloadSize(grown);
        clock.AdvanceMilliseconds(elapsed);

        Assert.True(due == task.NeedCallback(), why);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_file_joins_the_finished_list_with_or_without_a_per_file_callback(bool perFile)
    {
        var heard = new List<string>();
        var bean = new DownloadBean("http://127.0.0.1:9/x", "x", "", "x", 1, 3);
        var task = new DownloadTask(string.Empty, "save", [bean, bean], null, null, null, perFile ? b => heard.Add(b.name) : null, 1);

        // A null bean raises the count but adds nothing to the finished list. The task holds two
        // beans, so the next call completes it.
        task.AddFileCount(1, null);
        Assert.False(task.isHaveFinishFileOperation());
        task.AddFileCount(1, bean);

        Assert.True(task.IsSuc());
        Assert.True(task.isHaveFinishFileOperation());
        task.operationFinishFile();
        Assert.Equal(perFile ? ["x"] : [], heard);
        // With a callback the operation takes the file off the list; without one the entry stays.
        Assert.Equal(!perFile, task.isHaveFinishFileOperation());
    }

    /// <summary>
    /// After 3 steps the mean is (2000 + 4000 + 6000) / 3 = 4000 bytes a second. After 150 only
    /// samples 51 to 150 count, which gives 201,000.
    /// </summary>
    [Fact]
    public void The_speed_is_the_mean_of_the_last_100_samples()
    {
        var task = Task(1 << 30);
        task.SetLastCallbackTimeStamp(clock.UnixMilliseconds);
        for (int i = 1; i <= 150; i++)
        {
            // i kB in half a second: 2i kB/s.
            task.AddDownloadSize(i * 1000);
            clock.AdvanceMilliseconds(500);
            long mean = task.GetSpeed();
            int first = Math.Max(1, i - 99);
            Assert.Equal(Enumerable.Range(first, i - first + 1).Sum(k => 2000L * k) / (i - first + 1), mean);
            // Marks this point as the last report, so the next sample covers only its own bytes
            // and its own 500 ms.
            task.SetLastCallbackSize(task.GetDownloadedSize());
            task.SetLastCallbackTimeStamp(clock.UnixMilliseconds);
        }
        // No time passed: no rate to sample, the mean stands.
        Assert.Equal(task.GetSpeed(), task.GetSpeed());
    }

    [Fact]
    public void Progress_reaches_the_game_at_most_once_a_frame()
    {
        using var server = FaultServer.Start();
        // A real transfer needs real time, so the fake clock is taken out first.
        ProcessClock.Reset();
        var body = Bytes(400_000);
        server.Serve("/big", Reply.Content(body).Drip(8192, TimeSpan.FromMilliseconds(1)));
        var probe = new TaskProbe([new DownloadBean(server.Url("/big"), Path.Combine(Engine.Root, "big"), Md5(body), "big", body.Length, 3)]);

        Run(probe);

        Assert.Equal("suc:save", probe.Final);
        Assert.True(probe.Progress.Count > 2, probe.Progress.Count + " reports");
        // Two reports in one frame would share a frame number and make the distinct count smaller.
        Assert.Equal(probe.Progress.Count, probe.Progress.Select(p => p.Frame).Distinct().Count());
        Assert.All(probe.Progress, p => Assert.InRange(p.Size, 0, body.Length));
        Assert.Equal(probe.Progress.Select(p => p.Size).Order(), probe.Progress.Select(p => p.Size));
    }

    [Fact]
    public void A_poll_allocates_nothing()
    {
        using var server = FaultServer.Start();
        // The unanswered request keeps the task running without progress while polls are measured.
        server.Serve("/held", Reply.Hang());
        long reports = 0;
        var task = new DownloadTask(string.Empty, "save",
            [new DownloadBean(server.Url("/held"), Path.Combine(Engine.Root, "held"), "", "held", 10, 3)],
            null, (_, _, _, _, _) => reports++, null, null, 1);
        Start(task);

        // Nothing due, then a report due at every poll.
        Assert.Equal(0, Allocations.FewestBytes(() => Network.Poll()));
        long before = reports;
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            // 2000 ms is past the one-second limit, so each of these polls has a report to make.
            clock.AdvanceMilliseconds(2000);
            Network.Poll();
        }));
        // Shows that the measured polls really did report; otherwise zero bytes would prove
        // little.
        Assert.True(reports - before >= 100, reports - before + " reports");
    }

    /// <summary>
    /// Thirty failures return false and leave the task healthy; the 31st returns true, with flags
    /// and message already set.
    /// </summary>
    [Fact]
    public void The_network_failure_past_30_fails_the_task_with_its_message_in_the_same_step()
    {
        var task = Task(100);
        for (int i = 0; i < 30; i++)
            Assert.False(task.AddWebFailure("网络异常"));
        Assert.False(task.IsWebException() || task.IsError());

        Assert.True(task.AddWebFailure("网络异常"));
        // A poll that sees the count sees the failure and its message with it.
        Assert.True(task.IsWebException() && task.IsError());
        Assert.Equal("网络异常", task.GetMsg());
    }
}
