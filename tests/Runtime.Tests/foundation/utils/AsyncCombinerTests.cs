/*
 * Tests AsyncCombiner, which hands out handles and reports progress as finishes divided by handles
 * created. Completion calls run in the order they were added once the finishes reach the handle
 * count, and each runs a single time. All of it happens synchronously inside Finish, so the tests
 * assert right after the call.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public class AsyncCombinerTests
{
    [Fact]
    public void ReportsProgressAndCompletesOnceWhenAllFinish()
    {
        var combiner = new AsyncCombiner();
        var progress = new List<float>();
        var calls = new List<string>();
        combiner.ProgressBack = progress.Add;
        var handles = new[] { combiner.CreateAsyncHandle(), combiner.CreateAsyncHandle(), combiner.CreateAsyncHandle() };
        combiner.AddCompletionCall(() => calls.Add("first"));
        combiner.AddCompletionCall(() => calls.Add("second"));

        handles[2].Finish();
        handles[0].Finish();
        Assert.Empty(calls);
        handles[1].Finish();

        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        Assert.Equal(["first", "second"], calls);
        Assert.Same(combiner, handles[0].Combiner);
    }

    /// <summary>
    /// Progress counts calls to Finish, not distinct handles: two calls on one of two handles give
    /// 1/2 and then 2/2, though the other handle never finished.
    /// </summary>
    [Fact]
    public void HandleFinishedTwiceCountsTwiceForProgress()
    {
        var combiner = new AsyncCombiner();
        var progress = new List<float>();
        combiner.ProgressBack = progress.Add;
        var a = combiner.CreateAsyncHandle();
        combiner.CreateAsyncHandle();
        a.Finish();
        a.Finish();
        Assert.Equal([0.5f, 1f], progress);
    }

    [Fact]
    public void LateCompletionCallWaitsForTheNextFinish()
    {
        var combiner = new AsyncCombiner();
        var handle = combiner.CreateAsyncHandle();
        handle.Finish();
        int runs = 0;
        combiner.AddCompletionCall(() => runs++);
        Assert.Equal(0, runs);
        // Finishing a handle again triggers another refresh, which runs the late call and drops
        // it, so the third Finish leaves runs at 1.
        handle.Finish();
        Assert.Equal(1, runs);
        handle.Finish();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void CallbacksAddedByCallbacksRunInTheSameRefresh()
    {
        var combiner = new AsyncCombiner();
        var handle = combiner.CreateAsyncHandle();
        var calls = new List<int>();
        combiner.AddCompletionCall(() =>
        {
            calls.Add(1);
            combiner.AddCompletionCall(() => calls.Add(2));
        });
        // One Finish is enough for both, so the refresh must cope with its list growing while it
        // runs.
        handle.Finish();
        Assert.Equal([1, 2], calls);
    }
}
