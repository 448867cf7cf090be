using System.Globalization;
using System.Runtime.CompilerServices;
using VAzir.Log;
using XOrinCore;
using FLog = VAzir.Log.Log;

namespace RuntimeTests.Foundation.Log;

public class FoundationLogTests : IDisposable
{
    private readonly FoundationLogScope scope = new();

    public void Dispose() => scope.Dispose();

    private IReadOnlyList<(string Op, string Text)> Lines => scope.Sink.Lines;

    private static void LogAll()
    {
        FLog.Debug("d");
        FLog.Info("i");
        FLog.Warning("w");
        FLog.Error("e");
    }

    [Theory]
    [InlineData(FLog.LogLevel.All, "Debug:d|Info:i|Waining:w|Error:e")]
    [InlineData(FLog.LogLevel.Debug, "Debug:d|Info:i|Waining:w|Error:e")]
    [InlineData(FLog.LogLevel.Info, "Info:i|Waining:w|Error:e")]
    [InlineData(FLog.LogLevel.Warning, "Waining:w|Error:e")]
    [InlineData(FLog.LogLevel.Error, "Error:e")]
    [InlineData(FLog.LogLevel.Off, "")]
    [InlineData((FLog.LogLevel)5, "Debug:d|Waining:w")]
    public void TheMaskDecidesWhichLevelsWrite(FLog.LogLevel level, string expected)
    {
        FLog.LEVEL = level;
        LogAll();
        Assert.Equal(expected, string.Join("|", Lines.Select(l => l.Text)));
    }

    [Fact]
    public void EachLevelGoesToItsOwnSinkOperation()
    {
        LogAll();
        Assert.Equal(new[] { "Debug", "Info", "Warning", "Error" }, Lines.Select(l => l.Op));
    }

    [Fact]
    public void PartsAreJoinedWithCommasAndAnEmptyPartLeavesAnEmptyField()
    {
        FLog.Info("a", 1, null, "b");
        FLog.Info();
        FLog.Warning("x");
        FLog.Debug(null, null);
        Assert.Equal(new[] { "Info:a,1,,b", "Info:", "Waining:x", "Debug:," }, Lines.Select(l => l.Text));
    }

    [Fact]
    public void NumbersAreWrittenTheSameInEveryCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            FLog.Info(1.5, 2);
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

        FLog.Error(ex, "load", 3);

        string expected = "Error:load,3\n"
            + ex.Message + "\n" + ex.StackTrace + "\n"
            + "\n--- be caused by inner exception ---\n" + middle.Message + "\n" + middle.StackTrace + "\n"
            + "--- End of inner exception stack trace ---\n"
            + "\n--- be caused by inner exception ---\n" + root.Message + "\n" + root.StackTrace + "\n"
            + "--- End of inner exception stack trace ---\n";
        Assert.Equal(expected, Lines.Single().Text);
        Assert.False(string.IsNullOrEmpty(root.StackTrace));
    }

    [Fact]
    public void TheMessageFirstErrorOverloadAndWarningsFormatAlike()
    {
        var ex = new InvalidOperationException("boom");
        FLog.Error("ctx", ex);
        FLog.Error(ex, "ctx");
        FLog.Warning(ex, "ctx");
        FLog.Error(ex);
        Assert.Equal("Error:ctx\nboom\n\n", Lines[0].Text);
        Assert.Equal(Lines[0].Text, Lines[1].Text);
        Assert.Equal("Waining:ctx\nboom\n\n", Lines[2].Text);
        Assert.Equal("Error:\nboom\n\n", Lines[3].Text);
    }

    [Fact]
    public void AMissingExceptionIsTheCallersError()
    {
        Assert.Throws<ArgumentNullException>(() => FLog.Error((Exception)null!, "x"));
        Assert.Throws<ArgumentNullException>(() => FLog.Warning((Exception)null!, "x"));
    }

    [Fact]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void TraceAddsTheCallersFramesButNotTheLoggersOwn()
    {
        FLog.IS_TRACE = true;
        FLog.Info("x");
        FLog.Error(new InvalidOperationException("boom"), "y");

        string text = Lines[0].Text;
        Assert.StartsWith("Info:x\n", text);
        Assert.Contains("at " + typeof(FoundationLogTests).FullName + "." + nameof(TraceAddsTheCallersFramesButNotTheLoggersOwn)
            + "( in ", text);
        Assert.Contains("FoundationLogTests.cs:", text);
        Assert.DoesNotContain("HandleMessage", text);
        Assert.DoesNotContain("VAzir.Log.Log.", text);
        Assert.All(text.Split('\n').Skip(1).Where(l => l.Length > 0), l => Assert.EndsWith(")", l));
        // The exception form carries the exception's own stack instead of a stack walk.
        Assert.Equal("Error:y\nboom\n\n", Lines[1].Text);
    }

    [Theory]
    [InlineData(FLog.LogLevel.All, false, "Error:broken")]
    [InlineData(FLog.LogLevel.Warning, false, "Error:broken")]
    [InlineData(FLog.LogLevel.Info, true, "Error:")]
    [InlineData(FLog.LogLevel.Off, false, "")]
    public void AFailedAssertionLogsAnErrorFilteredByTheMask(FLog.LogLevel level, bool nullInfo, string expected)
    {
        FLog.LEVEL = level;
        FLog.Assert(true, "fine");
        FLog.Assert(false, nullInfo ? null : "broken");
        Assert.Equal(expected, string.Join("|", Lines.Select(l => l.Text)));
    }

    [Fact]
    public void AFailedAssertionThrowsWhenAskedToWhateverTheMask()
    {
        FLog.IS_ASSERT_EXCEPTION = true;
        FLog.LEVEL = FLog.LogLevel.Off;
        FLog.Assert(true, "fine");
        var ex = Assert.Throws<ApplicationException>(() => FLog.Assert(false, "broken"));
        Assert.Equal("broken", ex.Message);
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData(FLog.LogLevel.Warning, FLog.LogLevel.All, "0011", "0011")]
    [InlineData(FLog.LogLevel.All, FLog.LogLevel.Info, "1111", "0111")]
    [InlineData(FLog.LogLevel.Debug, FLog.LogLevel.Error, "1111", "0001")]
    [InlineData(FLog.LogLevel.Info, FLog.LogLevel.Warning, "0111", "0011")]
    [InlineData(FLog.LogLevel.Off, FLog.LogLevel.All, "0000", "0000")]
    public void LevelQueriesTestTheMaskAndTheGivenLevel(FLog.LogLevel level, FLog.LogLevel given, string mask, string both)
    {
        FLog.LEVEL = level;
        static string Bits(params bool[] b) => string.Concat(b.Select(x => x ? '1' : '0'));
        Assert.Equal(mask, Bits(FLog.IsDebug(), FLog.IsInfo(), FLog.IsWarning(), FLog.IsError()));
        Assert.Equal(both, Bits(FLog.IsDebug(given), FLog.IsInfo(given), FLog.IsWarning(given), FLog.IsError(given)));
    }

    [Fact]
    public void InitKeepsTheInstalledSinkOfTheSameTypeAndReplacesAnotherType()
    {
        var first = new ConsoleLogger();
        FLog.Init(null);
        FLog.Init(first);
        FLog.Init(new ConsoleLogger());
        Assert.Same(first, FLog.LOGGER);

        var orin = new OrinLogger();
        FLog.Init(orin);
        Assert.Same(orin, FLog.LOGGER);

        FLog.Init(null);
        Assert.Null(FLog.LOGGER);
    }

    [Fact]
    public void TheFirstMessageWithoutASinkWritesThroughANewConsoleSink()
    {
        FLog.Init(null);
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            FLog.Warning("to console");
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.IsType<ConsoleLogger>(FLog.LOGGER);
        Assert.Equal("Waining:to console" + Environment.NewLine, captured.ToString());
    }

    [Fact]
    public void ASinkThatThrowsNeverReachesTheCodeThatLogged()
    {
        FLog.LOGGER = new ThrowingLogger();
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            FLog.Error("from a socket thread");
            // A worker thread that logs must survive as well: an escaping exception there would end the process.
            Exception? escaped = null;
            var worker = new Thread(() =>
            {
                try { FLog.Info("from a worker"); }
                catch (Exception e) { escaped = e; }
            });
            worker.Start();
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
                FLog.Info(t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"Info:{t},{i}"));
        Assert.Equal(expected.OrderBy(s => s), Lines.Select(l => l.Text).OrderBy(s => s));
    }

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

    private sealed class ThrowingLogger : ILogger
    {
        public void Debug(string message) => throw new IOException("pipe closed");
        public void Info(string message) => throw new IOException("pipe closed");
        public void Warning(string message) => throw new IOException("pipe closed");
        public void Error(string message) => throw new IOException("pipe closed");
    }
}
