/*
 * Pins down how a GameEvent bus registers, orders, defers and removes handlers kept under enum
 * keys. DispatchEvent calls the handlers at once, while DispatchAsyncEvent queues a call for each
 * handler and UpdateEvent runs that queue. Recorder handlers append to a shared list of strings,
 * so comparing that list checks both which handlers ran and in what order. Small subclasses of
 * GameEvent replace the error hook or reach the queue and the handler table.
 */
using VAzir.Event;

namespace RuntimeTests.Foundation.Event;

public class GameEventTests
{
    private enum Ui
    {
        Open,
        Close,
    }

    private enum Net
    {
        Open,
    }

    private readonly GameEvent bus = new();
    private readonly List<string> calls = new();

    /// <summary>
    /// Adds the first argument when there is one: Recorder("a") records "a:x" for ["x"] and plain
    /// "a" for null or an empty array. Each call returns a new delegate, so a test that adds the
    /// same handler twice or removes it must keep it in a variable.
    /// </summary>
    private GameEventHandler Recorder(string name) => args => calls.Add(name + (args is { Length: > 0 } ? ":" + args[0] : ""));

    /// <summary>A bus that keeps going past failing handlers.</summary>
    private sealed class TolerantBus : GameEvent
    {
        public readonly List<Exception> Errors = new();

        /// <summary>
        /// Returning normally lets the dispatch or pump go on with the next handler; on a plain bus
        /// the failure leaves the call as an exception.
        /// </summary>
        public override void EventHandlerError(Exception error) => Errors.Add(error);
    }

    [Fact]
    public void HandlersRunLastAddedFirstAndFirstHandlersLast()
    {
        bus.AddEvent(Ui.Open, Recorder("a"));
        bus.AddEvent(Ui.Open, Recorder("b"));
        // The flag puts the handler at the front of a list that is walked from its end: the list
        // becomes first, a, b, c and runs as c, b, a, first.
        bus.AddEvent(Ui.Open, Recorder("first"), isFirst: true);
        bus.AddEvent(Ui.Open, Recorder("c"));
        bus.DispatchEvent(Ui.Open, ["x"]);
        Assert.Equal(["c:x", "b:x", "a:x", "first:x"], calls);
    }

    [Fact]
    public void KeysAreTheEnumerationTypeAndValue()
    {
        // Ui.Open and Net.Open both have the value 0, so only the enum type keeps these two keys
        // apart.
        bus.AddEvent(Ui.Open, Recorder("ui"));
        bus.AddEvent(Net.Open, Recorder("net"));
        bus.DispatchEvent(Net.Open);
        bus.DispatchEvent(Ui.Close);
        Assert.Equal(["net"], calls);
        Assert.False(bus.HasEvent(Ui.Close));
    }

    [Fact]
    public void AHandlerIsRegisteredOnceWithTheFlagsOfItsFirstAdd()
    {
        var h = Recorder("h");
        bus.AddEvent(Ui.Open, h);
        // This add must change nothing. A second entry would give three calls over the two
        // dispatches, and a use-once flag taken over by the first entry would give one.
        bus.AddEvent(Ui.Open, h, isUseOnce: true);
        bus.DispatchEvent(Ui.Open);
        bus.DispatchEvent(Ui.Open);
        Assert.Equal(["h", "h"], calls);
    }

    [Fact]
    public void UseOnceHandlersRunOnce()
    {
        bus.AddEvent(Ui.Open, Recorder("once"), isUseOnce: true);
        bus.AddEvent(Ui.Open, Recorder("always"));
        bus.DispatchEvent(Ui.Open);
        bus.DispatchEvent(Ui.Open);
        Assert.Equal(["always", "once", "always"], calls);
    }

    [Fact]
    public void ADeferredUseOnceHandlerIsDroppedWhenQueuedAndStillRuns()
    {
        bus.AddEvent(Ui.Open, Recorder("once"), isUseOnce: true);
        bus.AddEvent(Ui.Open, Recorder("always"));
        // Queueing already takes the use-once handler off the list, so the direct dispatch with 2
        // finds only "always". The queued call keeps its own handler and argument, which is why
        // "once:1" still appears after the pump.
        bus.DispatchAsyncEvent(Ui.Open, [1]);
        bus.DispatchEvent(Ui.Open, [2]);
        Assert.Equal(["always:2"], calls);
        bus.UpdateEvent();
        Assert.Equal(["always:2", "always:1", "once:1"], calls);
    }

    [Fact]
    public void DeferredCallsRunNewestFirst()
    {
        bus.AddEvent(Ui.Open, Recorder("open"));
        bus.AddEvent(Ui.Close, Recorder("close"));
        bus.DispatchAsyncEvent(Ui.Open);
        bus.DispatchAsyncEvent(Ui.Close);
        bus.UpdateEvent();
        Assert.Equal(["close", "open"], calls);

        // The same call queued twice is taken out at its first place, so the call queued between them runs last.
        object[] same = ["s"];
        calls.Clear();
        bus.DispatchAsyncEvent(Ui.Open, same);
        bus.DispatchAsyncEvent(Ui.Close, same);
        bus.DispatchAsyncEvent(Ui.Open, same);
        bus.UpdateEvent();
        // The queue starts as Open, Close, Open. Running the last entry removes the first equal
        // one and leaves Close, Open, so Open runs again before Close.
        Assert.Equal(["open:s", "open:s", "close:s"], calls);
    }

    [Fact]
    public void APumpRunsAtMostFiveHundredCalls()
    {
        int runs = 0;
        bus.AddEvent(Ui.Open, _ => runs++);
        for (int i = 0; i < 1200; i++)
            bus.DispatchAsyncEvent(Ui.Open, [i]);
        // The limit counts calls per pump and the rest stay queued: 1200 calls split into 500, 500
        // and 200, and the fourth pump finds nothing.
        var perPump = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = runs;
            bus.UpdateEvent();
            perPump.Add(runs - before);
        }
        Assert.Equal([500, 500, 200, 0], perPump);
    }

    [Fact]
    public void CallsQueuedByAHandlerRunInTheSamePump()
    {
        bus.AddEvent(Ui.Close, Recorder("close"));
        bus.AddEvent(Ui.Open, _ =>
        {
            calls.Add("open");
            // The pump must look at the queue again after each call; a count taken at its start
            // would leave this call for the next pump.
            bus.DispatchAsyncEvent(Ui.Close);
        });
        bus.DispatchAsyncEvent(Ui.Open);
        bus.UpdateEvent();
        Assert.Equal(["open", "close"], calls);
    }

    [Fact]
    public void RemovalKeepsOrDropsTheKeyAndLeavesQueuedCalls()
    {
        var h = Recorder("h");
        bus.AddEvent(Ui.Open, h);
        // Removing the last handler by reference leaves an empty entry, so HasEvent stays true.
        // Removing by key alone drops the entry itself.
        bus.RemoveEvent(Ui.Open, h);
        Assert.True(bus.HasEvent(Ui.Open));
        bus.RemoveEvent(Ui.Open);
        Assert.False(bus.HasEvent(Ui.Open));

        bus.AddEvent(Ui.Open, h);
        bus.DispatchAsyncEvent(Ui.Open);
        // Without arguments every key is removed, but a queued call holds its handler itself and
        // so still runs in the pump below.
        bus.RemoveEvent();
        Assert.False(bus.HasEvent(Ui.Open));
        bus.UpdateEvent();
        Assert.Equal(["h"], calls);
    }

    /// <summary>
    /// Each row names the change made during the dispatch and the calls expected from that same
    /// dispatch. The list is a, b, c and runs from its end, so the undisturbed order is c, b, a.
    /// </summary>
    public static TheoryData<string, string[]> ReentrantCases() => new()
    {
        // c runs first and removes a, which is still to come.
        { "remove later", ["c", "b"] },
        // b removes c, which already ran; nobody runs twice.
        { "remove earlier", ["c", "b", "a"] },
        // c puts a first handler at the front: it waits for the next dispatch, and nobody is skipped.
        { "add first", ["c", "b", "a"] },
        { "add last", ["c", "b", "a"] },
        // c removes every key: the rest of this dispatch is skipped.
        { "remove all", ["c"] },
        { "dispose", ["c"] },
    };

    [Theory]
    [MemberData(nameof(ReentrantCases))]
    public void HandlersChangingTheListDuringADispatch(string change, string[] expected)
    {
        // The lambda of b refers to c, so c needs a value before it gets its real one. The lambda
        // reads the variable when it runs, and by then c is set.
        GameEventHandler a = Recorder("a"), b = null!, c = null!;
        var added = Recorder("added");
        b = _ =>
        {
            calls.Add("b");
            if (change == "remove earlier")
                bus.RemoveEvent(Ui.Open, c);
        };
        c = _ =>
        {
            calls.Add("c");
            switch (change)
            {
                case "remove later": bus.RemoveEvent(Ui.Open, a); break;
                case "add first": bus.AddEvent(Ui.Open, added, isFirst: true); break;
                case "add last": bus.AddEvent(Ui.Open, added); break;
                case "remove all": bus.RemoveEvent(); break;
                case "dispose": bus.Dispose(); break;
            }
        };
        bus.AddEvent(Ui.Open, a);
        bus.AddEvent(Ui.Open, b);
        bus.AddEvent(Ui.Open, c);
        bus.DispatchEvent(Ui.Open);
        Assert.Equal(expected, calls);
        // The added handler was absent from the first round and must take part in the next. Its
        // place is left open, because a first handler runs last and an ordinary one runs before
        // the others.
        if (change.StartsWith("add", StringComparison.Ordinal))
        {
            calls.Clear();
            bus.DispatchEvent(Ui.Open);
            Assert.Contains("added", calls);
        }
    }

    [Fact]
    public void ANestedDispatchRunsItsOwnRound()
    {
        int depth = 0;
        bus.AddEvent(Ui.Open, Recorder("a"));
        bus.AddEvent(Ui.Open, _ =>
        {
            calls.Add("outer" + depth);
            // The depth check stops the recursion after one level. The outer round records outer0,
            // the nested round runs outer1 and a in full, and then the outer round goes on with
            // its own a.
            if (depth++ == 0)
                bus.DispatchEvent(Ui.Open);
        }, isUseOnce: false);
        bus.DispatchEvent(Ui.Open);
        Assert.Equal(["outer0", "outer1", "a", "a"], calls);
    }

    [Fact]
    public void AFailingHandlerEndsTheDispatchWithBothTexts()
    {
        bus.AddEvent(Ui.Open, Recorder("not reached"));
        // Added last and so run first: its failure must keep the "not reached" handler from being
        // called.
        bus.AddEvent(Ui.Open, _ => throw new InvalidOperationException("handler broke"));
        var e = Assert.Throws<Exception>(() => bus.DispatchEvent(Ui.Open));
        Assert.StartsWith("Event Handler Error Exception : \n", e.Message);
        // Two texts follow the prefix, parted by a blank line. The limit of 2 keeps further blank
        // lines inside the second text from adding parts.
        var parts = e.Message["Event Handler Error Exception : \n".Length..].Split("\n\n", 2);
        Assert.Equal(2, parts.Length);
        Assert.All(parts, p => Assert.Contains("handler broke", p));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Empty(calls);
    }

    [Fact]
    public void AFailingDeferredCallEndsThePumpAndLeavesTheRestQueued()
    {
        bus.AddEvent(Ui.Close, Recorder("close"));
        bus.AddEvent(Ui.Open, _ => throw new InvalidOperationException("deferred broke"));
        bus.DispatchAsyncEvent(Ui.Close);
        // Queued last, so it runs and fails first while Close stays queued. The failed call must
        // already be out of the queue, or the second pump would throw again instead of running
        // Close.
        bus.DispatchAsyncEvent(Ui.Open);
        var e = Assert.Throws<Exception>(bus.UpdateEvent);
        // For a deferred call the message is only the prefix; the detail is found in the inner
        // exception, unlike a direct dispatch, whose message carries both texts.
        Assert.Equal("Event Handler Error Exception : \n", e.Message);
        Assert.Equal("deferred broke", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        Assert.Empty(calls);
        bus.UpdateEvent();
        Assert.Equal(["close"], calls);
    }

    [Fact]
    public void AnOverriddenErrorHandlerKeepsFailuresLocal()
    {
        var tolerant = new TolerantBus();
        tolerant.AddEvent(Ui.Open, args => calls.Add("after"));
        // A use-once handler is used up even when it fails, so the deferred dispatch below queues
        // only "after" and "one" is reported a single time.
        tolerant.AddEvent(Ui.Open, _ => throw new InvalidOperationException("one"), isUseOnce: true);
        tolerant.DispatchEvent(Ui.Open);
        tolerant.DispatchAsyncEvent(Ui.Open);
        tolerant.AddEvent(Ui.Close, _ => throw new InvalidOperationException("two"));
        tolerant.DispatchAsyncEvent(Ui.Close);
        tolerant.UpdateEvent();
        Assert.Equal(["after", "after"], calls);
        Assert.Equal(["one", "two"], tolerant.Errors.Select(x => x.Message));
    }

    [Fact]
    public void ADisposedBusServesNothing()
    {
        bus.AddEvent(Ui.Open, Recorder("h"));
        bus.DispatchAsyncEvent(Ui.Open);
        bus.Dispose();
        Assert.True(bus.IsDispose);
        // Disposing twice must not throw, although the other calls on a disposed bus below do.
        bus.Dispose();
        Assert.Throws<ObjectDisposedException>(() => bus.DispatchEvent(Ui.Open));
        Assert.Throws<ObjectDisposedException>(bus.UpdateEvent);
        Assert.Throws<ObjectDisposedException>(() => bus.AddEvent(Ui.Open, Recorder("late")));
        Assert.Empty(calls);
    }

    [Fact]
    public void MoreHandlersThanASixteenBitCounterAreAllQueued()
    {
        // Just above 32,767, the highest value of a signed 16-bit integer, so a counter of that
        // size would overflow before the last handler is queued.
        const int Count = 33_000;
        int runs = 0;
        var open = new OpenBus();
        // Filled directly: registering one by one checks for doubles and would take quadratic time.
        open.Fill(Ui.Open, Enumerable.Range(0, Count).Select(_ => (GameEventHandler)new Counter(() => runs++).Run));
        open.DispatchAsyncEvent(Ui.Open);
        Assert.Equal(Count, open.Queued);
        open.UpdateEvent();
        // One pump still stops at its limit of 500, whatever the length of the queue; 32,500 calls
        // stay behind.
        Assert.Equal(500, runs);
    }

    private sealed class OpenBus : GameEvent
    {
        public int Queued => mAsyncEventList!.Count;

        public void Fill(Enum type, IEnumerable<GameEventHandler> handlers) => mEventDic![type] = handlers.ToList();
    }

    /// <summary>
    /// Delegates are equal when target and method are equal, so a separate object per handler keeps
    /// all the Run delegates distinct.
    /// </summary>
    private sealed class Counter(Action count)
    {
        public void Run(object[]? _) => count();
    }
}
