/*
 * Checks TimeUtil's server clock and its date conversion against a fake process clock that moves
 * only when told to. The server time is static state that outlives a test, so Dispose resets the
 * runtime state.
 */
using TestPeers;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public sealed class TimeUtilTests : IDisposable
{
    private readonly FakeProcessClock clock = new(1_700_000_000_000);

    public void Dispose() => RuntimeState.Reset();

    [Fact]
    public void ServerClockRunsOnFromTheServerTime()
    {
        TimeUtil.SetServerTime(1_800_000_000_123);
        Assert.Equal(1_800_000_000_123, TimeUtil.GetMsecTime());
        clock.AdvanceMilliseconds(2500);
        Assert.Equal(1_800_000_002_623, TimeUtil.GetMsecTime());
        // Seconds are cut off, not rounded: 2.623 s past the round figure counts as 2.
        Assert.Equal(1_800_000_002, TimeUtil.GetSecTime());
    }

    [Fact]
    public void DatesAreInTheUtcPlus8Zone()
    {
        Assert.Equal("new8Zone", TimeUtil.TIME_ZONE_INFO.Id);
        Assert.Equal(TimeSpan.FromHours(8), TimeUtil.TIME_ZONE_INFO.BaseUtcOffset);
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeUtil.INITTIME_1970);
        // 86400 s is one day after the epoch, and midnight UTC reads as 08:00 in this zone.
        Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 0), TimeUtil.GetDateTimeBySec(86400));
        Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 0, 500), TimeUtil.GetDateTimeByMsec(86_400_500));
    }

    [Fact]
    public void ZeroMeansNowByTheServerClock()
    {
        TimeUtil.SetServerTime(1_700_000_000_000 + 3_600_000); // server one hour ahead
        // 1700003600 s is 2023-11-14 23:13:20 UTC, so 2023-11-15 07:13:20 at UTC+8.
        Assert.Equal(new DateTime(2023, 11, 15, 7, 13, 20), TimeUtil.GetDateTimeBySec(0));
        Assert.Equal(new DateTime(2023, 11, 15, 7, 13, 20), TimeUtil.GetDateTimeByMsec(0));
    }
}
