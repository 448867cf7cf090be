/*
 * Covers the ResourceManager facade: holding loads back while paused, rewriting paths, choosing
 * the loader, storing limits and switching diagnostics. Tests that load go through a LoaderScope,
 * whose recorded lines show what was logged. The facade instance, its switches and the foundation
 * logger are static, so tests that work on them directly put them back in a finally block.
 */
using Engine;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Resources.ResourceManager;

public class ResourceManagerTests
{
    [Fact]
    public void HeldLoadsWaitInOrderAndRunWithTheRewrittenPath()
    {
        using var scope = new LoaderScope();
        var res = scope.Resources;
        res.GetAssetRawPath = p => p.Replace("@", "names/", StringComparison.Ordinal);
        // While this is set, even synchronous requests are queued instead of answered, whatever
        // kind of load they are.
        res.pausedAndWaiting = true;
        var order = new List<string>();
        res.LoadObject("@unique", (o, p) => order.Add("object:" + ((TextAsset)o!).text), true);
        res.LoadAssetBundle("common", (b, p) => order.Add("bundle:" + p), true);
        res.LoadSprite("common/icons/gem", (s, p) => order.Add("sprite:" + s!.name), true);
        res.LoadAllObject("names", (o, p) => order.Add("all:" + p), true);
        res.LoadSprites("common/icons", (o, p) => order.Add("sprites:" + o!.Length), true);
        Assert.Empty(order);
        Assert.Equal(5, res.waitingQueue.Count);

        res.pausedAndWaiting = false;
        // Turning the switch off releases nothing by itself; the rewrite hook is not applied a second time.
        res.GetAssetRawPath = _ => "nowhere";
        Assert.Empty(order);
        res.waitingQueue.ExecuteAll();
        Assert.Equal(new[] { "object:unique", "bundle:common", "sprite:gem", "all:names", "sprites:2" }, order);
        Assert.Equal(0, res.waitingQueue.Count);
    }

    [Fact]
    public void ClearedEntriesNeverAnswerAndAThrowingEntryDoesNotStopTheQueue()
    {
        var queue = new WaitingLoadQueue();
        int answered = 0;
        // Each entry would answer its callback if run, so a total of 0 after Clear and ExecuteAll
        // shows that cleared loads are dropped in silence.
        for (int i = 0; i < 3; i++)
            queue.Add((string p, LoadCb? cb, bool s) => cb!(null, p), "x", (o, p) => answered++, false);
        queue.Clear();
        queue.ExecuteAll();
        Assert.Equal(0, answered);

        var lines = new List<string>();
        // The logger is shared by the whole process, so the previous one is kept and restored even
        // if an assertion fails.
        var previous = FoundationLog.LOGGER;
        FoundationLog.LOGGER = new ListLogger(lines);
        try
        {
            queue.Add((string p, LoadCb? cb, bool s) => throw new InvalidOperationException("boom"), "bad", null, true);
            queue.Add((string p, LoadCb? cb, bool s) => cb!(null, p), "good", (o, p) => answered++, false);
            // The throwing entry still returns true, because the result says that an entry was
            // taken, not that it succeeded. Only the empty queue returns false.
            Assert.True(queue.ExecuteOneIfExist());
            Assert.True(queue.ExecuteOneIfExist());
            Assert.False(queue.ExecuteOneIfExist());
        }
        finally
        {
            FoundationLog.LOGGER = previous;
        }
        Assert.Equal(1, answered);
        // The line names the path and the sync flag of the failed entry, "bad" and True, so the
        // load can be traced.
        Assert.Contains(lines, l => l.StartsWith("Waining:WaitingLoadQueue.Execute Error,bad,True", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyRewrittenPathIsPassedOnAndReportedAsNotFound()
    {
        using var scope = new LoaderScope();
        scope.Resources.GetAssetRawPath = _ => string.Empty;
        // Starts as null, so the assertion also proves the callback ran, and with the rewritten
        // path rather than the requested one.
        string? path = null;
        scope.Resources.LoadObject("names/unique", (o, p) => path = p, true);
        Assert.Equal(string.Empty, path);
        Assert.False(scope.Resources.HasFile("names/unique"));
        Assert.True(scope.Logged("Error:Can't find asset:"));
    }

    [Fact]
    public void TheLoaderIsChosenOnceAtFirstUse()
    {
        // Any earlier instance has to go first; otherwise the loader would already be chosen and
        // the switch below would have no effect.
        Facade.DropInstance();
        Facade.IS_BUNDLE = false;
        using var engine = new TestPeers.HeadlessEngine();
        try
        {
            var res = Facade.Instance;
            Facade.IS_BUNDLE = true;
            // No AbManager exists because the instance was built with the switch off. Turning it
            // on later neither adds one nor replaces the instance.
            Assert.Null(res.getAbManager());
            Assert.Same(res, Facade.Instance);
            Assert.Null(Facade.Instance.getAbManager());
        }
        finally
        {
            Facade.DropInstance();
            Facade.IS_BUNDLE = false;
        }
    }

    [Fact]
    public void LimitsAreStoredAndNegativeOnesTakeTheDefaults()
    {
        using var scope = new LoaderScope();
        // Each limit has its own default: -5 becomes 20 for bundles and -1 becomes 10 for assets.
        scope.Resources.SetAbLoadMaxCount(-5);
        scope.Resources.SetAssetLoadMaxCount(-1);
        Assert.Equal(20, scope.Loader.MaxAbLoadingCount);
        Assert.Equal(10, scope.Loader.MaxAssetLoadingCount);
        scope.Resources.SetAbLoadMaxCount(1);
        scope.Resources.SetAssetLoadMaxCount(1);
        // Not enforced: three bundles load at once.
        int answered = 0;
        foreach (var path in new[] { "names/unique", "common/hello", "base/basedata" })
            scope.Resources.LoadObject(path, (o, p) => answered++, false);
        Assert.Equal(3, scope.Loader.AbDict.Values.Count(r => r.AbState == LoadState.Loading));
        scope.Until(() => answered == 3);
    }

    [Fact]
    public void DiagnosticLinesAppearOnlyWithTheSwitchOn()
    {
        using var scope = new LoaderScope();
        // A null callback is accepted; the load is made only for its log lines.
        scope.Resources.LoadObject("names/unique", null, true);
        Assert.DoesNotContain(scope.Lines, l => l.StartsWith("Debug:LoadObject", StringComparison.Ordinal));
        Facade.SHOW_LOG = true;
        scope.Resources.LoadObject("names/unique", null, true);
        Assert.True(scope.Logged("Debug:LoadObject: sync=True, path=names/unique, rawPath=names/unique, pausedAndWaiting=False"));
    }

    /// <summary>
    /// Keeps messages of all levels in the caller's list without a level prefix, so lines here
    /// start with the message itself, unlike the "Debug:" and "Error:" lines of the scope.
    /// </summary>
    private sealed class ListLogger : VAzir.Log.ILogger
    {
        private readonly List<string> lines;

        public ListLogger(List<string> lines) => this.lines = lines;

        public void Debug(string message) => lines.Add(message);
        public void Info(string message) => lines.Add(message);
        public void Warning(string message) => lines.Add(message);
        public void Error(string message) => lines.Add(message);
    }
}
