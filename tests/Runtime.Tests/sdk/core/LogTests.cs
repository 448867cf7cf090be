/*
 * Checks where the SDK's log sends each line: to the Android system log when a Java runtime offers
 * it, otherwise to the console with a tag and the time. Tests write through the SdkLog alias and
 * read the result from Written, which sees tagged console lines, or from the scripted system log.
 * They also cover the switch that silences levels, values that are not text, and how often an
 * absent system log is looked for.
 */
using System.Text.RegularExpressions;
using Engine;
using TestPeers;
using SdkLog = ZarnSpace.Log;

namespace RuntimeTests.Sdk.Core;

public sealed partial class LogTests : SdkScope
{
    /// <summary>
    /// Singleline lets the dot match line breaks, so a message of several lines is still captured
    /// whole up to the closing CR LF.
    /// </summary>
    [GeneratedRegex(@"^ZarnSDKLog:\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\] (?<text>.*)\r\n$", RegexOptions.Singleline)]
    private static partial Regex TaggedLine();

    /// <summary>
    /// Lines that do not match are dropped, so an empty result means that no tagged line was
    /// written, not that the console is empty.
    /// </summary>
    private (LogType Type, string Text)[] Written() => Console.Lines
        .Select(l => (l.Type, Match: TaggedLine().Match(l.Message)))
        .Where(l => l.Match.Success)
        .Select(l => (l.Type, l.Match.Groups["text"].Value))
        .ToArray();

    /// <summary>
    /// The expected lists in the tests follow this order of calls.
    /// </summary>
    private void WriteEveryLevel()
    {
        SdkLog.i("info");
        SdkLog.t("trace");
        SdkLog.w("warn");
        SdkLog.e("error");
        SdkLog.f("fatal");
    }

    [Fact]
    public void Without_an_android_side_each_level_reaches_the_console_tagged_with_the_time()
    {
        WriteEveryLevel();

        Assert.Equal(
            [(LogType.Log, "info"), (LogType.Log, "trace"), (LogType.Warning, "warn"), (LogType.Error, "error"), (LogType.Error, "fatal")],
            Written());
    }

    [Fact]
    public void The_time_stamp_is_the_process_clocks_to_the_second()
    {
        // Creating the clock is enough for the log to use it. It starts at 9.900 seconds: 99 ms
        // later it is 9.999 and still prints 09, and one more millisecond makes it 10, so the
        // stamp is cut off and not rounded.
        var clock = new FakeProcessClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, 900, TimeSpan.Zero));
        SdkLog.i("one");
        clock.AdvanceMilliseconds(99);
        SdkLog.i("two");
        clock.AdvanceMilliseconds(1);
        SdkLog.i("three");

        Assert.Equal(
            ["ZarnSDKLog:[2031-05-06 07:08:09] one\r\n", "ZarnSDKLog:[2031-05-06 07:08:09] two\r\n", "ZarnSDKLog:[2031-05-06 07:08:10] three\r\n"],
            Console.Lines.Select(l => l.Message).Where(m => m.StartsWith(SdkLog.ZARN_SDK_TAG, StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_switch_off_only_errors_are_written()
    {
        SdkLog.EnableLog(false);

        WriteEveryLevel();
        SdkLog.i(42);

        // The fatal line is missing as well: only e passes the switch, although both levels appear
        // as errors while it is on.
        Assert.Equal([(LogType.Error, "error")], Written());
        Assert.DoesNotContain(Console.Lines, l => l.Message == "42");
    }

    [Fact]
    public void A_message_that_is_no_text_reaches_the_console_unchanged_and_errors_do_so_whatever_the_switch()
    {
        var failure = new InvalidOperationException("broken");
        SdkLog.i(42);
        SdkLog.EnableLog(false);
        SdkLog.e(failure);
        SdkLog.e(null);

        // Values that are not text go out without tag or time and at the plain Log level, even
        // through e. Null is printed as "Null".
        Assert.Equal(["42", failure.ToString(), "Null"], Lines(LogType.Log));
        Assert.Empty(Written());
    }

    [Fact]
    public void The_missing_android_log_is_tried_once_not_for_every_line()
    {
        for (int i = 0; i < 20; i++)
            SdkLog.i("line " + i);

        Assert.Single(Lines(LogType.Warning), l => l.StartsWith("The Android log is not available", StringComparison.Ordinal));
        // Remembering the failed lookup may not cost any lines; all twenty still reach the
        // console.
        Assert.Equal(20, Written().Length);
    }

    [Fact]
    public void On_android_the_lines_go_to_the_system_log_with_its_level_letters()
    {
        using var java = ScriptedJavaRuntime.Install();
        // Added before the first line is written, since a failed lookup is remembered for the
        // runtime.
        java.AddSystemLog();

        WriteEveryLevel();

        // Android gets five lines but four letters: trace is sent as d, and fatal shares e with
        // error.
        Assert.Equal(["i", "d", "w", "e", "e"], java.SystemLog.Select(l => l.Level));
        Assert.All(java.SystemLog, l => Assert.Equal("ZarnSDKLog:", l.Tag));
        // The system log takes the tag as a separate argument, so it is put back in front to let
        // the same pattern match.
        Assert.Equal(["info", "trace", "warn", "error", "fatal"], java.SystemLog.Select(l => TaggedLine().Match("ZarnSDKLog:" + l.Text).Groups["text"].Value));
        Assert.Empty(Written());
    }

    [Fact]
    public void A_java_runtime_without_the_system_log_is_tried_once_and_a_new_runtime_is_tried_again()
    {
        // This runtime lacks the log class, so "a" and "b" fall back to the console with one
        // warning. The block ends before the next runtime is installed.
        using (ScriptedJavaRuntime.Install())
        {
            SdkLog.i("a");
            SdkLog.i("b");
        }
        using var java = ScriptedJavaRuntime.Install();
        java.AddSystemLog();
        SdkLog.i("c");

        Assert.Equal(["a", "b"], Written().Select(l => l.Text));
        Assert.Single(Lines(LogType.Warning), l => l.Contains("ClassNotFoundException", StringComparison.Ordinal));
        Assert.Single(java.SystemLog);
    }
}
