/*
 * Checks the static foundation logger from the outside: a test sets its static fields, logs, and
 * compares the text that reached a sink. xUnit builds a new instance of the class for each case,
 * so the scope field installs an empty recording sink before the test body runs, and Dispose puts
 * the earlier sink and level back. Tests about choosing or losing a sink replace it themselves and
 * leave the undoing to that scope. Because the settings are shared by the whole process, a test
 * running in parallel that touches the same logger would disturb the results.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using VAzir.Log;
using XOrinCore;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Foundation.Log;

public class FoundationLogTests : IDisposable
{
    private readonly FoundationLogScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Each read returns a new snapshot from the sink, so it must be read after the logging calls
    /// it is meant to show.
    /// </summary>
    private IReadOnlyList<(string Op, string Text)> Lines => scope.Sink.Lines;

    /// <summary>
    /// Uses a different letter for each level, so the joined output shows at once which levels
    /// passed the mask and in what order.
    /// </summary>
    private static void LogAll()
    {
        FoundationLog.Debug("d");
        FoundationLog.Info("i");
        FoundationLog.Warning("w");
        FoundationLog.Error("e");
    }

    /// <summary>
    /// A level is a bit mask, not a threshold: Debug is bit 1, Info 2, Warning 4 and Error 8, and
    /// the named levels combine them (Info is 14, so it lets warnings and errors through). The cast
    /// value 5 is 1 + 4, which writes Debug and Warning but skips the two others. Off leaves no
    /// lines, and joining none gives the empty string.
    /// </summary>
    [Theory]
    [InlineData(FoundationLog.LogLevel.All, "Debug:d|Info:i|Waining:w|Error:e")]
    [InlineData(FoundationLog.LogLevel.Debug, "Debug:d|Info:i|Waining:w|Error:e")]
    [InlineData(FoundationLog.LogLevel.Info, "Info:i|Waining:w|Error:e")]
    [InlineData(FoundationLog.LogLevel.Warning, "Waining:w|Error:e")]
    [InlineData(FoundationLog.LogLevel.Error, "Error:e")]
    [InlineData(FoundationLog.LogLevel.Off, "")]
    [InlineData((FoundationLog.LogLevel)5, "Debug:d|Waining:w")]
    public void TheMaskDecidesWhichLevelsWrite(FoundationLog.LogLevel level, string expected)
    {
        FoundationLog.LEVEL = level;
        LogAll();
        Assert.Equal(expected, string.Join("|", Lines.Select(l => l.Text)));
    }

    [Fact]
    public void EachLevelGoesToItsOwnSinkOperation()
    {
        LogAll();
        // Op is set by the sink method that was called, not read from the text, so a message with
        // the right prefix sent to the wrong method still fails here.
        Assert.Equal(new[] { "Debug", "Info", "Warning", "Error" }, Lines.Select(l => l.Op));
    }

    [Fact]
    public void PartsAreJoinedWithCommasAndAnEmptyPartLeavesAnEmptyField()
    {
        // A null part keeps its place: four parts give three commas, "a,1,,b". No parts leave the
        // bare prefix, and two nulls leave a single comma.
        FoundationLog.Info("a", 1, null, "b");
        FoundationLog.Info();
        FoundationLog.Warning("x");
        FoundationLog.Debug(null, null);
        Assert.Equal(new[] { "Info:a,1,,b", "Info:", "Waining:x", "Debug:," }, Lines.Select(l => l.Text));
    }

    [Fact]
    public void NumbersAreWrittenTheSameInEveryCulture()
    {
        // German formatting would turn 1.5 into "1,5", which looks like two parts because the
        // comma also joins parts. The old culture goes back in the finally block so that a failure
        // can't leave it set on this thread.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            FoundationLog.Info(1.5, 2);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal("Info:1.5,2", Lines.Single().Text);
    }

    [Fact]
    public void AnExceptionAddsItsMessageStackAndEachInnerExceptionBetweenMarkers()
    {
        var ex = Nested();
        var middle = ex.InnerException!;
        var root = middle.InnerException!;

        FoundationLog.Error(ex, "load", 3);

        // The header line comes first, then the outer message and stack, then one block for each
        // inner exception from the outside in. A block is closed before the next one opens, so the
        // markers follow one another and are not nested.
        string expected = "Error:load,3\n"
            + ex.Message + "\n" + ex.StackTrace + "\n"
            + "\n--- be caused by inner exception ---\n" + middle.Message + "\n" + middle.StackTrace + "\n"
            + "--- End of inner exception stack trace ---\n"
            + "\n--- be caused by inner exception ---\n" + root.Message + "\n" + root.StackTrace + "\n"
            + "--- End of inner exception stack trace ---\n";
        Assert.Equal(expected, Lines.Single().Text);
        // Without a real stack the comparison above would still pass with empty strings on both
        // sides, so this proves that the stack text was there to compare.
        Assert.False(string.IsNullOrEmpty(root.StackTrace));
    }

    [Fact]
    public void TheMessageFirstErrorOverloadAndWarningsFormatAlike()
    {
        // The exception is never thrown, so its StackTrace is null. The message is then followed
        // by an empty stack line, which explains the two newlines after "boom".
        var ex = new InvalidOperationException("boom");
        FoundationLog.Error("ctx", ex);
        FoundationLog.Error(ex, "ctx");
        FoundationLog.Warning(ex, "ctx");
        // With no other parts the header is the prefix alone, and the exception text still starts
        // on the next line.
        FoundationLog.Error(ex);
        Assert.Equal("Error:ctx\nboom\n\n", Lines[0].Text);
        Assert.Equal(Lines[0].Text, Lines[1].Text);
        Assert.Equal("Waining:ctx\nboom\n\n", Lines[2].Text);
        Assert.Equal("Error:\nboom\n\n", Lines[3].Text);
    }

    [Fact]
    public void AMissingExceptionIsTheCallersError()
    {
        // The cast selects the overload that takes an exception first. A null there throws to the
        // caller, unlike a failure inside the sink, which the logger keeps to itself.
        Assert.Throws<ArgumentNullException>(() => FoundationLog.Error((Exception)null!, "x"));
        Assert.Throws<ArgumentNullException>(() => FoundationLog.Warning((Exception)null!, "x"));
    }

    /// <summary>
    /// NoInlining keeps this method as a frame of its own. If the JIT merged it into its caller,
    /// its name could be missing from the trace and the check below would fail.
    /// </summary>
    [Fact]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void TraceAddsTheCallersFramesButNotTheLoggersOwn()
    {
        FoundationLog.IS_TRACE = true;
        FoundationLog.Info("x");
        FoundationLog.Error(new InvalidOperationException("boom"), "y");

        string text = Lines[0].Text;
        Assert.StartsWith("Info:x\n", text);
        Assert.Contains("at " + typeof(FoundationLogTests).FullName + "." + nameof(TraceAddsTheCallersFramesButNotTheLoggersOwn)
            + "( in ", text);
        // File names in stack frames come from debug symbols, so this check needs them to be
        // available for the test assembly.
        Assert.Contains("FoundationLogTests.cs:", text);
        Assert.DoesNotContain("HandleMessage", text);
        Assert.DoesNotContain("VAzir.Log.Log.", text);
        // Skips the message line and the empty piece after a final newline; what remains are frame
        // lines, which must end with the closing bracket of the source position.
        Assert.All(text.Split('\n').Skip(1).Where(l => l.Length > 0), l => Assert.EndsWith(")", l));
        // The exception form carries the exception's own stack instead of a stack walk.
        Assert.Equal("Error:y\nboom\n\n", Lines[1].Text);
    }

    /// <summary>
    /// An assertion logs at error level, so a mask without the Error bit silences it. Info still
    /// contains that bit, and its row also shows that null text leaves just the prefix. The passing
    /// assertion adds nothing, or the expected text would hold two entries.
    /// </summary>
    [Theory]
    [InlineData(FoundationLog.LogLevel.All, false, "Error:broken")]
    [InlineData(FoundationLog.LogLevel.Warning, false, "Error:broken")]
    [InlineData(FoundationLog.LogLevel.Info, true, "Error:")]
    [InlineData(FoundationLog.LogLevel.Off, false, "")]
    public void AFailedAssertionLogsAnErrorFilteredByTheMask(FoundationLog.LogLevel level, bool nullInfo, string expected)
    {
        FoundationLog.LEVEL = level;
        FoundationLog.Assert(true, "fine");
        FoundationLog.Assert(false, nullInfo ? null : "broken");
        Assert.Equal(expected, string.Join("|", Lines.Select(l => l.Text)));
    }

    [Fact]
    public void AFailedAssertionThrowsWhenAskedToWhateverTheMask()
    {
        FoundationLog.IS_ASSERT_EXCEPTION = true;
        // Off proves that throwing does not depend on the mask, and it also explains why the sink
        // stays empty.
        FoundationLog.LEVEL = FoundationLog.LogLevel.Off;
        FoundationLog.Assert(true, "fine");
        var ex = Assert.Throws<ApplicationException>(() => FoundationLog.Assert(false, "broken"));
        Assert.Equal("broken", ex.Message);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// The digits stand for Debug, Info, Warning and Error in that order. Without an argument a
    /// query tests the current mask; with one, the bit must be set in both. For example Debug (15)
    /// with Error (8) share only bit 8, which gives "0001".
    /// </summary>
    [Theory]
    [InlineData(FoundationLog.LogLevel.Warning, FoundationLog.LogLevel.All, "0011", "0011")]
    [InlineData(FoundationLog.LogLevel.All, FoundationLog.LogLevel.Info, "1111", "0111")]
    [InlineData(FoundationLog.LogLevel.Debug, FoundationLog.LogLevel.Error, "1111", "0001")]
    [InlineData(FoundationLog.LogLevel.Info, FoundationLog.LogLevel.Warning, "0111", "0011")]
    [InlineData(FoundationLog.LogLevel.Off, FoundationLog.LogLevel.All, "0000", "0000")]
    public void LevelQueriesTestTheMaskAndTheGivenLevel(FoundationLog.LogLevel level, FoundationLog.LogLevel given, string mask, string both)
    {
        FoundationLog.LEVEL = level;
        static string Bits(params bool[] b) => string.Concat(b.Select(x => x ? '1' : '0'));
        Assert.Equal(mask, Bits(FoundationLog.IsDebug(), FoundationLog.IsInfo(), FoundationLog.IsWarning(), FoundationLog.IsError()));
        Assert.Equal(both, Bits(FoundationLog.IsDebug(given), FoundationLog.IsInfo(given), FoundationLog.IsWarning(given), FoundationLog.IsError(given)));
    }

    [Fact]
    public void InitKeepsTheInstalledSinkOfTheSameTypeAndReplacesAnotherType()
    {
        var first = new ConsoleLogger();
        // Clears the recording sink first, so the next call installs into an empty slot.
        // Init(null) is also the way to drop a sink that Init would otherwise keep because the
        // types match.
        FoundationLog.Init(null);
        FoundationLog.Init(first);
        FoundationLog.Init(new ConsoleLogger());
        Assert.Same(first, FoundationLog.LOGGER);

        var orin = new OrinLogger();
        FoundationLog.Init(orin);
        Assert.Same(orin, FoundationLog.LOGGER);

        FoundationLog.Init(null);
        Assert.Null(FoundationLog.LOGGER);
    }

    [Fact]
    public void TheFirstMessageWithoutASinkWritesThroughANewConsoleSink()
    {
        // With no sink installed, the logger creates one only when a message is written.
        // Console.Out belongs to the whole process, so it is redirected before that call and
        // restored even if the call throws.
        FoundationLog.Init(null);
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            FoundationLog.Warning("to console");
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.IsType<ConsoleLogger>(FoundationLog.LOGGER);
        Assert.Equal("Waining:to console" + Environment.NewLine, captured.ToString());
    }

    [Fact]
    public void ASinkThatThrowsNeverReachesTheCodeThatLogged()
    {
        FoundationLog.LOGGER = new ThrowingLogger();
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // An exception escaping from the sink would fail the test right here. The logger
            // reports to standard error instead, with the sink's type, the reason and the message
            // that would have been lost.
            FoundationLog.Error("from a socket thread");
            // A worker thread that logs must survive as well: an escaping exception there would end the process.
            Exception? escaped = null;
            var worker = new Thread(() =>
            {
                try { FoundationLog.Info("from a worker"); }
                catch (Exception e) { escaped = e; }
            });
            worker.Start();
            // The time limit turns a hung logger into a failed test. Once Join has succeeded the
            // worker is done, so reading escaped needs no lock.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            Assert.Null(escaped);
        }
        finally
        {
            Console.SetError(stderr);
        }
        string report = captured.ToString();
        Assert.Contains("log sink ThrowingLogger failed: pipe closed", report);
        Assert.Contains("Error:from a socket thread", report);
        Assert.Contains("Info:from a worker", report);
    }

    [Fact]
    public void LinesFromManyThreadsEachArriveWhole()
    {
        const int threads = 8, perThread = 200;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
                FoundationLog.Info(t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"Info:{t},{i}"));
        // Threads interleave in any order, so both sides are sorted before comparing. That catches
        // lost, doubled or mixed lines among the 1600, but does not check the order within one
        // thread.
        Assert.Equal(expected.OrderBy(s => s), Lines.Select(l => l.Text).OrderBy(s => s));
    }

    /// <summary>
    /// Throws and catches at each level because an exception gets a stack trace only when thrown.
    /// The result is InvalidOperationException around InvalidDataException around IOException.
    /// </summary>
    private static Exception Nested()
    {
        try
        {
            try
            {
                try
                {
                    throw new IOException("disk gone");
                }
                catch (Exception e)
                {
                    throw new InvalidDataException("bad bundle", e);
                }
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("load failed", e);
            }
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// The type name and the text "pipe closed" both appear in the expected report, so changing
    /// either means changing that assertion too.
    /// </summary>
    private sealed class ThrowingLogger : ILogger
    {
        public void Debug(string message) => throw new IOException("pipe closed");
        public void Info(string message) => throw new IOException("pipe closed");
        public void Warning(string message) => throw new IOException("pipe closed");
        public void Error(string message) => throw new IOException("pipe closed");
    }
}
