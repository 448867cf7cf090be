using Engine;

namespace VAzir.Utils;

/// <summary>The server-corrected clock, and dates and times of the game's fixed UTC+8 zone.</summary>
public static class TimeUtil
{
    public static readonly TimeZoneInfo TIME_ZONE_INFO =
        TimeZoneInfo.CreateCustomTimeZone("new8Zone", TimeSpan.FromHours(8), "new8Zone", "new8Zone");

    private static readonly DateTime UtcEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The Unix epoch as a UTC+8 wall-clock date and time (1970-01-01 08:00:00).</summary>
    public static readonly DateTime INITTIME_1970 = TimeZoneInfo.ConvertTimeFromUtc(UtcEpoch, TIME_ZONE_INFO);

    /// <summary>The Unix epoch in the device's local time zone.</summary>
    public static readonly DateTime LOCAL_INITTIME_1970 = TimeZoneInfo.ConvertTimeFromUtc(UtcEpoch, TimeZoneInfo.Local);

    /// <summary>Server time minus local time, in milliseconds.</summary>
    public static long TIME_OFFESET;

    /// <summary>The device clock in Unix milliseconds: the process clock's.</summary>
    internal static long Clock() => ProcessClock.UnixMilliseconds;

    /// <summary>No server offset.</summary>
    internal static void Reset() => TIME_OFFESET = 0;

    /// <summary>Takes the server's current time in Unix milliseconds.</summary>
    public static void SetServerTime(long serverTime) => TIME_OFFESET = serverTime - LocalTimeMsec();

    /// <summary>The server's clock in Unix milliseconds.</summary>
    public static long GetMsecTime() => LocalTimeMsec() + TIME_OFFESET;

    /// <summary>The server's clock in Unix seconds.</summary>
    public static int GetSecTime() => (int)(GetMsecTime() / 1000);

    /// <summary>The UTC+8 wall-clock date and time of a Unix second; 0 means now by the server clock.</summary>
    public static DateTime GetDateTimeBySec(int second)
    {
        if (second == 0)
            second = GetSecTime();
        return INITTIME_1970.AddSeconds(second);
    }

    /// <summary>The UTC+8 wall-clock date and time of a Unix millisecond; 0 means now by the server clock.</summary>
    public static DateTime GetDateTimeByMsec(long milliSecond)
    {
        if (milliSecond == 0)
            milliSecond = GetMsecTime();
        return INITTIME_1970.AddMilliseconds(milliSecond);
    }

    // Counted from the true epoch rather than by subtracting local wall-clock dates: the latter is off by an hour
    // whenever the zone's daylight-saving offset differs from the one it had in 1970.
    private static long LocalTimeMsec() => Clock();
}
