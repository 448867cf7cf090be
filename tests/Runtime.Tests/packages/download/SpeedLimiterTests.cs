/*
 * Checks SpeedLimiter, which shares a byte budget per one-second window among its members and can
 * itself sit under a parent limiter. A downloader calls GetQuota before it reads and gets the
 * number of bytes it may take, while Tick moves time forward and opens new windows. A grant is
 * bounded by the request, the member's buffer, the equal share and what is left of the window,
 * here and at the parent. A member that did not ask in the previous window gets 0 on its first
 * request, so most tests call WarmUp first.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Download;

public class SpeedLimiterTests
{
    private sealed class Member : ISpeedRestricted
    {
        public int Speed => 0;

        /// <summary>
        /// The default of 1 MiB is far above the speeds used here, so the buffer limits a grant
        /// only where a test lowers it or removes the speed limit.
        /// </summary>
        public int BufferLength { get; set; } = 1 << 20;

        public SpeedLimiter? SpeedLimit { get; set; }
    }

    private static SpeedLimiter Limiter(int speed, params ISpeedRestricted[] members)
    {
        var limiter = new SpeedLimiter { Speed = speed };
        foreach (var m in members)
            limiter.AddSpeedRestricted(m);
        return limiter;
    }

    /// <summary>Every member asks once, so the next window grants at once.</summary>
    private static void WarmUp(SpeedLimiter limiter, params ISpeedRestricted[] members)
    {
        // These requests return 0 because no earlier window has seen the members. The Tick then
        // closes the window they asked in, which makes them known to the next one.
        foreach (var m in members)
            Assert.Equal(0, limiter.GetQuota(m, int.MaxValue));
        limiter.Tick(1f);
    }

    [Fact]
    public void ASharePerRequestAndTheSpeedPerWindow()
    {
        var a = new Member();
        var b = new Member();
        var limiter = Limiter(1000, a, b);
        WarmUp(limiter, a, b);

        Assert.Equal(500, limiter.StandardQuotaPerSecond);
        // The share of 1000 / 2 = 500 caps one request, not a member's total. Two requests by the
        // first member therefore use up the window, and the second member gets 0.
        Assert.Equal(500, limiter.GetQuota(a, 4096));
        Assert.Equal(500, limiter.GetQuota(a, 4096));
        Assert.Equal(0, limiter.GetQuota(b, 4096));
        limiter.Tick(1f);
        // In the new window 200 + 500 leaves 300 of 1000, so the next request gets that remainder
        // instead of its full share.
        Assert.Equal(200, limiter.GetQuota(b, 200));
        Assert.Equal(500, limiter.GetQuota(a, 4096));
        Assert.Equal(300, limiter.GetQuota(b, 4096));
        Assert.Equal(0, limiter.GetQuota(a, 4096));

        var c = new Member();
        limiter.AddSpeedRestricted(c);
        // The share is a whole number rounded down and follows the member count at once: 1000 / 3
        // = 333.
        Assert.Equal(333, limiter.StandardQuotaPerSecond);
    }

    [Fact]
    public void TheMemberBufferAndARequestCapTheQuota()
    {
        var a = new Member { BufferLength = 100 };
        var limiter = Limiter(1000, a);
        WarmUp(limiter, a);
        // The smallest bound wins: a buffer of 100 against a share of 1000, then a request of 50
        // against that buffer. A negative buffer length counts as no room and must not produce a
        // negative quota.
        Assert.Equal(100, limiter.GetQuota(a, 4096));
        Assert.Equal(50, limiter.GetQuota(a, 50));
        a.BufferLength = -5;
        Assert.Equal(0, limiter.GetQuota(a, 4096));
    }

    [Fact]
    public void SpeedZeroRemovesTheLimit()
    {
        var a = new Member();
        var limiter = Limiter(1000, a);
        limiter.Speed = 0;
        // Zero is stored as Unlimited, so it does not mean "allow nothing". The first request
        // still waits, and after that the buffer is the bound.
        Assert.Equal(SpeedLimiter.Unlimited, limiter.Speed);
        WarmUp(limiter, a);
        Assert.Equal(1 << 20, limiter.GetQuota(a, int.MaxValue));
        // Together with the grant above, these requests ask for about 5.2 billion bytes, more than
        // an int can hold, and the counter must still read as positive.
        for (int i = 0; i < 5000; i++)
            limiter.GetQuota(a, int.MaxValue);
        Assert.True(limiter.UsedQuota > 0);
    }

    [Fact]
    public void AFirstRequestAfterAPartialWindowWaitsOneRequest()
    {
        var a = new Member();
        var b = new Member();
        var limiter = Limiter(1000, a, b);
        Assert.Equal(0, limiter.GetQuota(a, 100));
        Assert.Equal(100, limiter.GetQuota(a, 100));
        limiter.Tick(1f); // b never asked

        // The second member was silent in the last window, so its first request only announces it
        // and the next is granted. The first member did ask, and is served at once.
        Assert.Equal(0, limiter.GetQuota(b, 100));
        Assert.Equal(100, limiter.GetQuota(b, 100));
        Assert.Equal(100, limiter.GetQuota(a, 100));
    }

    [Fact]
    public void TimeBelowASecondKeepsTheWindowAndTheRestIsNotCarried()
    {
        var a = new Member();
        var limiter = Limiter(100, a);
        WarmUp(limiter, a);
        Assert.Equal(100, limiter.GetQuota(a, 1000));
        limiter.Tick(0.6f);
        Assert.Equal(0, limiter.GetQuota(a, 1000));
        limiter.Tick(0.6f); // 1.2 s: new window, the extra 0.2 s dropped
        Assert.Equal(100, limiter.GetQuota(a, 1000));
        // Had the extra 0.2 s been carried over, 0.2 + 0.9 would pass one second and open a new
        // window, giving 100 instead of 0.
        limiter.Tick(0.9f);
        Assert.Equal(0, limiter.GetQuota(a, 1000));
    }

    [Fact]
    public void AParentWithoutRoomStopsAChildWithRoom()
    {
        var parent = new SpeedLimiter { Speed = 100 };
        var child = new SpeedLimiter { Speed = 1000, SpeedLimit = parent };
        var m = new Member();
        child.AddSpeedRestricted(m);

        Assert.Equal(0, child.GetQuota(m, 4096)); // first request of the child's window
        // Ticking the parent also moves the child's window on, so the child is never ticked
        // directly.
        parent.Tick(1f);
        Assert.Equal(0, child.GetQuota(m, 4096)); // first request of the child at its parent
        Assert.Equal(100, child.GetQuota(m, 4096));
        // The child has 900 bytes left, but the parent's 100 are spent. A refused request counts
        // nowhere, so both counters stay at 100.
        Assert.Equal(0, child.GetQuota(m, 4096));
        Assert.Equal(100, child.UsedQuota);
        Assert.Equal(100, parent.UsedQuota);
    }

    [Fact]
    public void ATreeHoldsEveryQuotaOverManyWindows()
    {
        // The children's limits add up to 7000, above the parent's 6000, so all three budgets
        // matter.
        var parent = new SpeedLimiter { Speed = 6000 };
        var left = new SpeedLimiter { Speed = 5000, SpeedLimit = parent };
        var right = new SpeedLimiter { Speed = 2000, SpeedLimit = parent };
        var members = new[] { new Member(), new Member(), new Member() };
        left.AddSpeedRestricted(members[0]);
        left.AddSpeedRestricted(members[1]);
        right.AddSpeedRestricted(members[2]);

        var windows = new List<(int Parent, int Left, int Right)>();
        int p = 0, l = 0, r = 0;
        // Ten seconds of downloaders asking every 20 ms, as a download task does.
        for (int step = 0; step < 500; step++)
        {
            // Three requests of 1024 bytes every 20 ms ask for about 150,000 bytes per second, so
            // each window's budget runs out early and later requests get 0.
            l += left.GetQuota(members[0], 1024) + left.GetQuota(members[1], 1024);
            r += right.GetQuota(members[2], 1024);
            p = parent.UsedQuota;
            int before = parent.UsedQuota;
            parent.Tick(0.02f);
            // A used quota that drops from above zero to zero marks a new window. The children's
            // sums are stored and cleared at that moment because their windows turn over with the
            // parent's.
            if (parent.UsedQuota == 0 && before > 0)
            {
                windows.Add((p, l, r));
                l = r = 0;
            }
        }

        // Steps of 0.02f do not add up to exactly one second, so a window can need an extra step
        // and ten seconds need not give ten windows.
        Assert.True(windows.Count >= 8);
        Assert.All(windows, w =>
        {
            Assert.True(w.Parent <= 6000, $"parent {w.Parent}");
            Assert.True(w.Left <= 5000, $"left {w.Left}");
            Assert.True(w.Right <= 2000, $"right {w.Right}");
            // Every byte a child grants must be counted once at the parent, so the sums match
            // exactly.
            Assert.Equal(w.Left + w.Right, w.Parent);
        });
        // Once running, the parent's window is spent in full.
        Assert.All(windows.Skip(2), w => Assert.Equal(6000, w.Parent));
    }

    [Fact]
    public void ParentLinksStayConsistent()
    {
        var a = new SpeedLimiter();
        var b = new SpeedLimiter();
        var child = new SpeedLimiter { SpeedLimit = a };
        // Setting SpeedLimit in the initializer has already registered the child, so adding it
        // again returns false.
        Assert.False(a.AddChild(child));
        // Assigning another parent also takes the child out of the old one's list. Links change on
        // both sides whether the property or AddChild and RemoveChild is used.
        child.SpeedLimit = b;
        Assert.False(a.RemoveChild(child));
        Assert.True(b.RemoveChild(child));
        Assert.Null(child.SpeedLimit);
        Assert.True(a.AddChild(child));
        Assert.Same(a, child.SpeedLimit);
    }

    [Fact]
    public void MissingAndUnmanagedMembersRaiseTheirMessages()
    {
        var limiter = new SpeedLimiter();
        // The messages are compared exactly, so changing their text breaks this test. Adding,
        // removing and asking with null each have their own, as does asking for an object that was
        // never added.
        Assert.Equal("不存在的下载器添加到限速器中", Assert.ThrowsAny<Exception>(() => limiter.AddSpeedRestricted(null!)).Message);
        Assert.Equal("不存在的下载器从限速器中移除", Assert.ThrowsAny<Exception>(() => limiter.RemveSpeedRestricted(null!)).Message);
        Assert.Equal("不存在的下载器在获取限速", Assert.ThrowsAny<Exception>(() => limiter.GetQuota(null!, 1)).Message);
        Assert.Equal("限速器未管理的对象在获取限速", Assert.ThrowsAny<Exception>(() => limiter.GetQuota(new Member(), 1)).Message);

        var m = new Member();
        limiter.AddSpeedRestricted(m);
        limiter.RemveSpeedRestricted(m);
        // After removal a member is treated like one never added: asking for quota throws and does
        // not quietly return 0.
        Assert.ThrowsAny<Exception>(() => limiter.GetQuota(m, 1));
    }
}
