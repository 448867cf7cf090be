using System.Collections;
using System.Globalization;
using Engine;
using XOrinCore;

/// <summary>
/// One window opening the game reported: draw calls and loaded bundles before it and 1.5 s after it, how long the
/// window took to load and open, and how long its closing took. Times are milliseconds of the start-up clock.
/// </summary>
public class TestLogData
{
    internal static int mIndex;

    public string name;
    public bool isFirstOpen;
    public int drawcall1;
    public int drawcall2;
    public int abCount1;
    public int abCount2;
    public long openTime;
    public long closeTime;
    public long openConsumeTime;
    public long closeConsumeTime;
    public long loadABTime;
    public string? key;

    public TestLogData(string name, bool isFirstOpen)
    {
        this.name = name;
        this.isFirstOpen = isFirstOpen;
        drawcall1 = ReadDrawCalls();
        abCount1 = GetAbCount();
        openTime = StartupClock;
        Log.debug(string.Format(CultureInfo.InvariantCulture, "准备打开{0} 当前DrawCall:{1} 当前AB包数量：{2}", name, drawcall1, abCount1));
    }

    /// <summary>The next running index: 1, 2, …, 2^31 − 2, then 0 again.</summary>
    public static int NewIndex
    {
        get
        {
            mIndex = mIndex == 2147483646 ? 0 : mIndex + 1;
            return mIndex;
        }
    }

    /// <summary>Real time since start-up in whole milliseconds.</summary>
    internal static long StartupClock => (long)(Time.realtimeSinceStartup * 1000f);

    /// <summary>Bundles the bundle manager holds loaded; 0 without a bundle manager.</summary>
    public static int GetAbCount()
    {
        var manager = AbManager.Instance;
        if (manager == null)
            return 0;
        int count = 0;
        foreach (var info in manager.AbDict.Values)
        {
            if (info != null && info.AbState == LoadState.Loaded)
                count++;
        }
        return count;
    }

    public void OnLoadComplete()
    {
        loadABTime = StartupClock - openTime;
        Log.debug(string.Format(CultureInfo.InvariantCulture, "加载{0}--AB包完成 耗时：{1}", name, loadABTime));
    }

    public void OnOpenComplete()
    {
        openConsumeTime = StartupClock - openTime;
        Log.debug(string.Format(CultureInfo.InvariantCulture, "打开{0}完成 耗时：{1}", name, openConsumeTime));
        TakeSecondSample();
    }

    public void OnReadyClose() => closeTime = StartupClock;

    public void OnClose() => closeConsumeTime = StartupClock - closeTime;

    /// <summary>Waits <paramref name="dt"/> seconds of scaled time, then calls <paramref name="action"/> once.</summary>
    public IEnumerator Delay(float dt, Action action)
    {
        yield return new WaitForSeconds(dt);
        action();
    }

    /// <summary>Hands the record's line to the test log file.</summary>
    public void WriteLog() => TestLogManager.Instance.WriteSomeLog(string.Format(CultureInfo.InvariantCulture,
        "{0}\t{1}\t{2}\t{3}\t{4}\t{5}\t{6}\t{7}\t{8}\n",
        name, isFirstOpen ? "True" : "False", drawcall1, drawcall2, loadABTime, openConsumeTime, abCount1, abCount2, closeConsumeTime));

    // The second sample runs on the boot component; without one there is nothing to run it.
    private void TakeSecondSample()
    {
        var launch = Launch.Instance;
        if (launch == null)
            return;
        launch.StartCoroutine(Delay(1.5f, () =>
        {
            drawcall2 = ReadDrawCalls();
            abCount2 = GetAbCount();
            Log.debug(string.Format(CultureInfo.InvariantCulture, "打开{0}1.5秒后 当前DrawCall:{1} 当前AB包数量：{2}", name, drawcall2, abCount2));
        }));
    }

    // A recorder started for this read holds no sample yet; the counter's current value is then the last frame's
    // count (outside the frame's drawing).
    private static int ReadDrawCalls()
    {
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 1);
        return (int)(recorder.Count > 0 ? recorder.LastValue : recorder.CurrentValue);
    }
}
