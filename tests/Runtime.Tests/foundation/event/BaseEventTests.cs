/*
 * Pins down how BaseEvent calls its handlers, both directly and through posts that wait for
 * Update. Handlers come in two kinds, one taking an array and one a single value, registered under
 * an integer id. Tests register recorders that write into the shared calls list, dispatch, then
 * compare the whole list, so order and repeats matter as much as presence. Much of the class
 * covers handlers that change the registrations while a dispatch is under way.
 */
using TestPeers;
using RuntimeTests.Foundation.Log;
using VAzir.Event;

namespace RuntimeTests.Foundation.Event;

public class BaseEventTests : IDisposable
{
    private readonly FoundationLogScope log = new();
    private readonly BaseEvent source = new();
    private readonly List<string> calls = new();

    /// <summary>
    /// The error hook is static and outlives an instance, so it is cleared before and after each
    /// test; a hook left behind would be called by another test's failing handler.
    /// </summary>
    public BaseEventTests() => BaseEvent.OnEventError = null;

    public void Dispose()
    {
        BaseEvent.OnEventError = null;
        log.Dispose();
    }

    /// <summary>
    /// A null or empty array records the bare name; otherwise the first element follows a colon.
    /// Each call captures its own name and makes a handler unequal to earlier ones, so a test that
    /// removes a recorder must keep the reference.
    /// </summary>
    private EventHandle Recorder(string name) => arg => calls.Add(name + (arg is { Length: > 0 } ? ":" + arg[0] : ""));

    private EventHandleSingle SingleRecorder(string name) => arg => calls.Add(name + ":" + arg);

    // Two delegates made from one method of one target are the same handler.
    private void Named(object?[]? arg) => calls.Add("named");

    [Fact]
    public void HandlersAreCalledLastAddedFirstWithTheSameArray()
    {
        var seen = new List<object?[]?>();
        source.AddEvent(1, a => { seen.Add(a); calls.Add("first"); });
        source.AddEvent(1, a => { seen.Add(a); calls.Add("second"); });
        source.AddEvent(1, a => { seen.Add(a); calls.Add("third"); });
        var arg = new object?[] { "x" };

        source.DispatchEvent(1, arg);

        Assert.Equal(new[] { "third", "second", "first" }, calls);
        // The handlers receive the caller's own array and not a copy, so a handler that writes to
        // it is seen by those after it.
        Assert.All(seen, a => Assert.Same(arg, a));
    }

    [Fact]
    public void AHandlerIsAddedOncePerIdButMayServeSeveralIds()
    {
        source.AddEvent(1, Named);
        // This delegate is a new object but equals the first by target and method, so it is not
        // added. Otherwise the two dispatches would record three calls.
        source.AddEvent(1, new EventHandle(Named));
        source.AddEvent(2, Named);

        source.DispatchEvent(1, null);
        source.DispatchEvent(2, null);

        Assert.Equal(new[] { "named", "named" }, calls);
    }

    [Fact]
    public void ARemovedHandlerIsNoLongerCalled()
    {
        source.AddEvent(1, Named);
        source.AddEvent(1, Recorder("other"));
        source.RemoveEvent(1, new EventHandle(Named));
        // Removing a handler that is already gone, or one under an id that was never used, does
        // nothing.
        source.RemoveEvent(1, new EventHandle(Named));
        source.RemoveEvent(99, new EventHandle(Named));

        source.DispatchEvent(1, null);

        Assert.Equal(new[] { "other" }, calls);
    }

    [Fact]
    public void RemovingAnIdDropsBothKinds()
    {
        source.AddEvent(1, Recorder("array"));
        source.AddEventSingle(1, SingleRecorder("single"));
        source.AddEvent(2, Recorder("kept"));

        // Without a handler argument, everything under the id goes, array and single handlers
        // alike, while id 2 is untouched.
        source.RemoveEvent(1);
        source.DispatchEvent(1, null);
        source.DispatchEventSingle(1, "x");
        source.DispatchEvent(2, null);

        Assert.Equal(new[] { "kept" }, calls);
    }

    [Fact]
    public void AHandlerMayRemoveItselfDuringTheDispatch()
    {
        // The variable is declared first so that the lambda can refer to itself for the removal.
        EventHandle? once = null;
        once = _ => { calls.Add("once"); source.RemoveEvent(1, once!); };
        source.AddEvent(1, Recorder("a"));
        source.AddEvent(1, once);
        source.AddEvent(1, Recorder("c"));

        source.DispatchEvent(1, null);
        source.DispatchEvent(1, null);

        // The first dispatch still reaches a after once has removed itself; the second runs
        // without it.
        Assert.Equal(new[] { "c", "once", "a", "c", "a" }, calls);
    }

    [Fact]
    public void AHandlerMayRemoveHandlersAlreadyCalledOrStillToCome()
    {
        var a = Recorder("a");
        var b = Recorder("b");
        var d = Recorder("d");
        source.AddEvent(1, a);
        source.AddEvent(1, b);
        // The call order is d, c, b, a. When c runs, d is already done and b is next, so a
        // dispatch that relied on shifting positions could repeat or skip a handler.
        source.AddEvent(1, _ => { calls.Add("c"); source.RemoveEvent(1, d); source.RemoveEvent(1, b); });
        source.AddEvent(1, d);

        source.DispatchEvent(1, null);
        calls.Add("|");
        source.DispatchEvent(1, null);

        // b, removed before its turn, is skipped; nobody is called twice.
        Assert.Equal(new[] { "d", "c", "a", "|", "c", "a" }, calls);
    }

    [Fact]
    public void RemovingTheWholeIdDuringTheDispatchStopsIt()
    {
        source.AddEvent(1, Recorder("a"));
        // Handler a has not had its turn when the id is removed, so it must not run, and the
        // second dispatch finds nobody.
        source.AddEvent(1, _ => { calls.Add("b"); source.RemoveEvent(1); });
        source.AddEvent(1, Recorder("c"));

        source.DispatchEvent(1, null);
        source.DispatchEvent(1, null);

        Assert.Equal(new[] { "c", "b" }, calls);
    }

    [Fact]
    public void AHandlerAddedDuringTheDispatchWaitsForTheNextOne()
    {
        bool added = false;
        source.AddEvent(1, _ =>
        {
            calls.Add("adder");
            if (!added)
            {
                added = true;
                // Called from inside the dispatch, this must not join the current round. As the
                // newest handler it then goes first in the next round, giving late before adder.
                source.AddEvent(1, Recorder("late"));
            }
        });

        source.DispatchEvent(1, null);
        source.DispatchEvent(1, null);

        Assert.Equal(new[] { "adder", "late", "adder" }, calls);
    }

    [Fact]
    public void ANestedDispatchOfTheSameIdSeesRemovalsOfTheOuterOne()
    {
        int depth = 0;
        var victim = Recorder("victim");
        // Added first, so it is called last and is still waiting when the outer handler removes
        // it.
        source.AddEvent(1, victim);
        source.AddEvent(1, _ =>
        {
            calls.Add("outer" + depth);
            // Only the first call, at depth 0, removes the victim and dispatches again. The nested
            // call records outer1 and the later dispatch outer2. The victim must appear in neither
            // the nested round nor the rest of the outer one.
            if (depth++ == 0)
            {
                source.RemoveEvent(1, victim);
                source.DispatchEvent(1, null);
            }
        });

        source.DispatchEvent(1, null);
        source.DispatchEvent(1, null);

        Assert.Equal(new[] { "outer0", "outer1", "outer2" }, calls);
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndSkipped()
    {
        var errors = new List<int>();
        // The hook receives only the event id; the exception itself goes to the log.
        BaseEvent.OnEventError = errors.Add;
        source.AddEvent(5, Recorder("a"));
        source.AddEvent(5, _ => throw new InvalidOperationException("handler broke"));
        source.AddEvent(5, Recorder("c"));
        source.AddEventSingle(6, _ => throw new InvalidOperationException("single broke"));
        source.AddEventSingle(6, SingleRecorder("s"));

        source.DispatchEvent(5, null);
        source.DispatchEventSingle(6, "x");

        // The throwing handler sits between c and a for id 5, and runs after s for id 6. In both
        // cases the other handlers are still called.
        Assert.Equal(new[] { "c", "a", "s:x" }, calls);
        Assert.Equal(new[] { 5, 6 }, errors);
        var lines = log.Sink.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal("Error", lines[0].Op);
        Assert.StartsWith("Error:派发事件错误:5\nhandler broke\n", lines[0].Text);
        Assert.StartsWith("Error:派发事件错误:6\nsingle broke\n", lines[1].Text);
    }

    [Fact]
    public void AThrowingErrorHookDoesNotStopTheDispatch()
    {
        BaseEvent.OnEventError = _ => throw new InvalidOperationException("hook broke");
        source.AddEvent(5, Recorder("a"));
        source.AddEvent(5, _ => throw new InvalidOperationException("handler broke"));

        source.DispatchEvent(5, null);

        Assert.Equal(new[] { "a" }, calls);
        // The handler's own failure must reach the log even though the hook throws too.
        Assert.Contains(log.Sink.Lines, l => l.Text.StartsWith("Error:派发事件错误:5", StringComparison.Ordinal));
    }

    [Fact]
    public void PostsOfOneIdCoalesceToTheLatestArgument()
    {
        source.AddEvent(5, Recorder("five"));
        source.AddEventSingle(5, SingleRecorder("single"));
        // Array posts and single posts of one id are kept apart, so each kind keeps its latest
        // argument: Y replaces X, and Q replaces P.
        source.DispatchEventAsyn(5, new object?[] { "X" });
        source.DispatchEventAsyn(5, new object?[] { "Y" });
        source.DispatchEventSingleAsyn(5, "P");
        source.DispatchEventSingleAsyn(5, "Q");
        Assert.Empty(calls);

        source.Update();
        // A second update delivers nothing more, because the first one used up the posts.
        source.Update();

        Assert.Equal(new[] { "five:Y", "single:Q" }, calls);
    }

    [Fact]
    public void IdsAreDeliveredInOrderOfFirstPostArraysBeforeSingles()
    {
        source.AddEventSingle(7, SingleRecorder("s7"));
        source.AddEvent(7, Recorder("a7"));
        source.AddEvent(5, Recorder("a5"));
        source.DispatchEventSingleAsyn(7, 1);
        source.DispatchEventAsyn(7, new object?[] { 1 });
        source.DispatchEventAsyn(5, new object?[] { 2 });
        // Posting 7 again replaces its argument but not its place, so 7 is still delivered before
        // 5. The single post for 7 came first of all, yet waits until the arrays are done.
        source.DispatchEventAsyn(7, new object?[] { 3 });

        source.Update();

        Assert.Equal(new[] { "a7:3", "a5:2", "s7:1" }, calls);
    }

    [Fact]
    public void PostsDuringDeliveryFollowThePassOrder()
    {
        // An array post made during the array pass is delivered in that same pass, so without
        // arrayPosted the first handler would keep posting to itself and Update would not return.
        bool arrayPosted = false, singlePosted = false;
        source.AddEvent(1, a =>
        {
            calls.Add("a1:" + a![0]);
            if (!arrayPosted)
            {
                arrayPosted = true;
                source.DispatchEventAsyn(1, new object?[] { "again" });
                source.DispatchEventSingleAsyn(2, "from array pass");
            }
        });
        source.AddEventSingle(2, s =>
        {
            calls.Add("s2:" + s);
            if (!singlePosted)
            {
                singlePosted = true;
                // The array pass is already over when singles are delivered, so this post waits
                // for the next update and appears after the bar.
                source.DispatchEventAsyn(3, new object?[] { "from single pass" });
            }
        });
        source.AddEvent(3, Recorder("a3"));
        source.DispatchEventAsyn(1, new object?[] { "first" });

        source.Update();
        calls.Add("|");
        source.Update();

        Assert.Equal(new[] { "a1:first", "a1:again", "s2:from array pass", "|", "a3:from single pass" }, calls);
    }

    [Fact]
    public void AnIdWithoutListenersDropsItsPendingArgument()
    {
        source.DispatchEventAsyn(1, new object?[] { "lost" });
        // The update discards the argument because nobody listens yet; a handler added afterwards
        // must not receive it.
        source.Update();
        source.AddEvent(1, Recorder("late"));
        source.Update();
        Assert.Empty(calls);
    }

    [Fact]
    public void DestroyForgetsListenersAndPendingEventsButTheSourceStaysUsable()
    {
        source.AddEvent(1, Recorder("a"));
        source.AddEventSingle(1, SingleRecorder("s"));
        source.DispatchEventAsyn(1, new object?[] { "x" });
        source.DispatchEventSingleAsyn(1, "y");

        source.Destroy();
        // Neither the waiting posts nor the old handlers may survive Destroy, whether reached by
        // an update or by a direct dispatch.
        source.Update();
        source.DispatchEvent(1, null);
        Assert.Empty(calls);

        source.AddEvent(1, Recorder("b"));
        source.DispatchEventAsyn(1, new object?[] { "z" });
        // The static update must reach this source again after Destroy, once it has something new
        // to deliver.
        BaseEvent.UpdateAll();
        Assert.Equal(new[] { "b:z" }, calls);
    }

    [Fact]
    public void DestroyInsideAHandlerEndsTheDelivery()
    {
        // Id 2 is already waiting when this runs, so Destroy has to end the delivery in progress
        // and not merely clear the handlers for later.
        source.AddEvent(1, _ => { calls.Add("destroyer"); source.Destroy(); });
        source.AddEvent(2, Recorder("never"));
        source.DispatchEventAsyn(1, null);
        source.DispatchEventAsyn(2, null);

        source.Update();
        source.Update();

        Assert.Equal(new[] { "destroyer" }, calls);
    }

    [Fact]
    public void DispatchAndRepeatedPostsAllocateNothingOnceWarm()
    {
        int count = 0;
        // Handlers and arguments are created outside Round, so the measurement covers only what
        // dispatching and posting allocate.
        source.AddEvent(1, _ => count++);
        source.AddEventSingle(2, _ => count++);
        var args = new object?[] { "x" };
        var single = new object();
        void Round()
        {
            source.DispatchEvent(1, args);
            source.DispatchEventSingle(2, single);
            source.DispatchEventAsyn(1, args);
            source.DispatchEventAsyn(1, args);
            source.DispatchEventSingleAsyn(2, single);
            source.Update();
        }
        // The first round lets the source set up its storage. It makes four calls: two direct
        // dispatches, one for the two merged array posts and one for the single post.
        Round();
        Assert.Equal(4, count);

        Assert.Equal(0, Allocations.FewestBytes(Round, repeats: 1000));
        // A run of 1000 rounds adds 4000 calls, so after the four warm-up calls the count must be
        // a multiple of 4000, however many runs the measurement makes. A lost or doubled delivery
        // would leave a remainder.
        Assert.Equal(0, (count - 4) % 4000);
    }
}
