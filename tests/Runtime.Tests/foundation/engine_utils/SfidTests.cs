using Engine;
using Engine.Orin;

namespace RuntimeTests.Foundation.EngineUtils;

public sealed class SfidTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2025, 3, 4, 5, 6, 7, 891, TimeSpan.Zero);
    private static readonly long StartMs = (long)(Start - new DateTimeOffset(2018, 1, 1, 0, 0, 0, TimeSpan.Zero)).TotalMilliseconds;

    public void Dispose() => ProcessClock.Reset();

    private static long Id(long ms, int worker, long sequence) => (ms << 22) | ((long)worker << 12) | sequence;

    [Fact]
    public void IdsOfOneMillisecondCountTheSequence()
    {
        var clock = new SteppedClock(Start.AddTicks(4000));
        ProcessClock.Provider = clock;
        var sfid = new Sfid(5);
        Assert.Equal(Id(StartMs, 5, 0), sfid.NewId());
        Assert.Equal(Id(StartMs, 5, 1), sfid.NewId());
        clock.Advance(1);
        Assert.Equal(Id(StartMs + 1, 5, 0), sfid.NewId());

        long id = sfid.NewId();
        Assert.Equal(5, Sfid.GetWorkerId(id));
        Assert.Equal(5, sfid.WorkerId);
        Assert.Equal(new DateTime(2025, 3, 4, 5, 6, 7, 892, DateTimeKind.Utc), Sfid.GetDateTime(id));
        Assert.Equal(DateTimeKind.Utc, Sfid.GetDateTime(id).Kind);
    }

    [Fact]
    public void ASpentSequenceWaitsForTheNextMillisecond()
    {
        var clock = new SteppedClock(Start);
        ProcessClock.Provider = clock;
        var sfid = new Sfid(1023);
        for (int i = 0; i < 4096; i++)
            Assert.Equal(Id(StartMs, 1023, i), sfid.NewId());

        int readsBefore = clock.Reads;
        clock.BeforeRead = c =>
        {
            if (c.Reads == readsBefore + 4)
                c.Advance(1);
        };
        Assert.Equal(Id(StartMs + 1, 1023, 0), sfid.NewId());
        Assert.True(clock.Reads >= readsBefore + 4);
    }

    [Fact]
    public void AClockThatWentBackIssuesNoIdTwice()
    {
        var clock = new SteppedClock(Start);
        ProcessClock.Provider = clock;
        var sfid = new Sfid(3);
        var issued = new HashSet<long> { sfid.NewId(), sfid.NewId(), sfid.NewId() };

        clock.Advance(-3);
        var e = Assert.Throws<InvalidOperationException>(() => sfid.NewId());
        Assert.Equal("时钟向后移动。 拒绝为3毫秒生成Id", e.Message);

        // Back at the last millisecond, the sequence goes on where it stopped.
        clock.Advance(3);
        long next = sfid.NewId();
        Assert.Equal(Id(StartMs, 3, 3), next);
        Assert.True(issued.Add(next));
        clock.Advance(1);
        Assert.Equal(Id(StartMs + 1, 3, 0), sfid.NewId());
    }

    [Fact]
    public void AClockThatGoesBackWhileWaitingIssuesNoIdTwice()
    {
        var clock = new SteppedClock(Start);
        ProcessClock.Provider = clock;
        var sfid = new Sfid(2);
        for (int i = 0; i < 4096; i++)
            sfid.NewId();

        int readsBefore = clock.Reads;
        clock.BeforeRead = c =>
        {
            if (c.Reads == readsBefore + 2)
                c.Advance(-2);
        };
        Assert.Equal("时钟向后移动。 拒绝为2毫秒生成Id", Assert.Throws<InvalidOperationException>(() => sfid.NewId()).Message);

        clock.BeforeRead = null;
        clock.Advance(2);
        clock.BeforeRead = c => c.Advance(1);
        Assert.Equal(Id(StartMs + 1, 2, 0), sfid.NewId());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1024)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void WorkerIdsOutsideTenBitsAreRefused(int workerId)
    {
        Assert.Equal("workerId", Assert.Throws<ArgumentOutOfRangeException>(() => new Sfid(workerId)).ParamName);
    }

    [Fact]
    public void EightThreadsNeverShareAnId()
    {
        const int Threads = 8, PerThread = 40_000;
        var sfid = new Sfid(7);
        var ids = new long[Threads][];
        var gids = new long[Threads][];
        using var go = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            ids[t] = new long[PerThread];
            gids[t] = new long[PerThread];
            go.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                ids[t][i] = sfid.NewId();
                gids[t][i] = Sfid.NewGid();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(2))));

        foreach (var set in new[] { ids, gids })
        {
            Assert.Equal(Threads * PerThread, set.SelectMany(x => x).Distinct().Count());
            foreach (var perThread in set)
            {
                for (int i = 1; i < perThread.Length; i++)
                    Assert.True(perThread[i] > perThread[i - 1]);
            }
        }
        Assert.All(ids.SelectMany(x => x), id => Assert.Equal(7, Sfid.GetWorkerId(id)));
        var age = DateTime.UtcNow - Sfid.GetDateTime(gids[0][0]);
        Assert.InRange(age, TimeSpan.Zero, TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void AudioIdsCountFromTwoAndWrapToTwo()
    {
        var fresh = new AudioId();
        Assert.Equal(2, fresh.Get());
        Assert.Equal(3, fresh.Get());

        var full = new AudioId(int.MaxValue - 1);
        Assert.Equal(int.MaxValue, full.Get());
        Assert.Equal(2, full.Get());

        var previous = AudioId.INSTANCE;
        try
        {
            AudioId.Instance = null!;
            Assert.Same(AudioId.Instance, AudioId.Instance);
            AudioId.Instance = fresh;
            Assert.Same(fresh, AudioId.Instance);
        }
        finally
        {
            AudioId.INSTANCE = previous;
        }
    }
}
