/*
 * Checks that the runtime's time sources follow the process clock. Two theories take labelled
 * delegates from static tables, and nothing is read until a test calls its delegate, after a
 * FakeProcessClock has been created. The first theory reads a numeric clock before and after a
 * move; the second reads a DateTime once, after the move. The two helper readers reach times that
 * no plain getter returns: one parses a request URL, the other catches a console record.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Orin;
using RuntimeTests.Sdk;
using TestPeers;
using VAzir.Utils;
using ZarnSpace;

namespace RuntimeTests;

/// <summary>The runtime's clocks and time stamps read the process clock: a fake one moves each of them.</summary>
public sealed partial class ProcessClockTests : SdkCoreScope
{
    /// <summary>
    /// The 250 ms fraction matters for the clocks in seconds: Begin + Moved is 1,900,000,091,050
    /// ms, so they go from 1,900,000,000 to 1,900,000,091, although Moved alone holds only 90 whole
    /// seconds.
    /// </summary>
    private const long Begin = 1_900_000_000_250;
    private const long Moved = 90_800;

    [GeneratedRegex("[?&]z_timestamp=(?<t>[0-9]+)")]
    private static partial Regex Timestamp();

    // Each clock as its callers read it, and how many milliseconds one of its units is.
    public static TheoryData<string, Func<long>, long> Clocks => new()
    {
        { "the device clock", TimeUtil.GetMsecTime, 1 },
        { "the device clock in seconds", () => TimeUtil.GetSecTime(), 1000 },
        { "the SDK's time stamps", ZarnUtils.GetTimestamp, 1 },
        { "the SDK's time stamps in seconds", ZarnUtils.GetTimestampWithSeconds, 1000 },
        { "the downloader's progress clock", DownloadTask.UnixMillis, 1 },
        { "the signed request's time stamp", SignedTimestamp, 1000 },
    };

    /// <summary>
    /// If the parameter is absent the group is empty and long.Parse throws, so a missing stamp
    /// fails the test instead of reading as zero.
    /// </summary>
    private static long SignedTimestamp() =>
        long.Parse(Timestamp().Match(ZarnNetwork.Instance!.AddCommonParam("http://127.0.0.1:9/p?a=1", null)).Groups["t"].Value);

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Each_clock_of_the_runtime_reads_the_process_clock(string clock, Func<long> read, long unit)
    {
        var fake = new FakeProcessClock(Begin);
        Assert.True(Begin / unit == read(), clock + " at the start");

        fake.AdvanceMilliseconds(Moved);

        // Integer division truncates as the clocks in seconds must.
        Assert.True((Begin + Moved) / unit == read(), clock + " once moved");
    }

    // What the runtime dates by the clock, in the fake clock's zone (UTC).
    public static TheoryData<string, Func<DateTime>> Stamps => new()
    {
        { "a console record", ConsoleRecordTime },
        { "the asset facade's debug time", () => { Asseter.DebugMode = true; return Asseter.Now; } },
        { "an id of a worker's generator", () => Sfid.GetDateTime(new Sfid(3).NewId()) },
    };

    /// <summary>
    /// Gets the time through the listener's callback, which has to run inside AddLog because the
    /// record is read straight afterwards.
    /// </summary>
    private static DateTime ConsoleRecordTime()
    {
        LogInfo? record = null;
        var previous = ConsoleDataListener.OnAddNewRecordData;
        ConsoleDataListener.OnAddNewRecordData = r => record = r;
        try
        {
            ConsoleDataListener.AddLog("a line", "", LogType.Log);
        }
        finally
        {
            // The callback is static, so it is put back even when AddLog throws.
            ConsoleDataListener.OnAddNewRecordData = previous;
        }
        return record!.Time;
    }

    [Theory]
    [MemberData(nameof(Stamps))]
    public void What_the_runtime_dates_it_dates_by_the_process_clock(string what, Func<DateTime> read)
    {
        var fake = new FakeProcessClock(Begin);
        fake.AdvanceMilliseconds(Moved);

        // DateTime equality compares ticks and ignores Kind. The expected time ends in .050 s, so
        // a stamp cut to whole seconds would fail.
        Assert.True(DateTimeOffset.FromUnixTimeMilliseconds(Begin + Moved).UtcDateTime == read(), what);
    }
}
