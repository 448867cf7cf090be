namespace VAzir.Utils;

/// <summary>Runs queued callbacks once every handle of a set of asynchronous jobs has finished, and reports progress.</summary>
/// <remarks>Belongs to one thread.</remarks>
public class AsyncCombiner
{
    private readonly Queue<Action> mCompletionCallBacks = new();
    private readonly List<bool> mAsyncHandles = new();
    private int mCompleteCount;
    private Action<float>? mProgressBack;

    /// <summary>Called with the share of completions (completions / handles) at every finish.</summary>
    public Action<float>? ProgressBack
    {
        set => mProgressBack = value;
    }

    public AsyncHandle CreateAsyncHandle()
    {
        mAsyncHandles.Add(false);
        return new AsyncHandle(this, mAsyncHandles.Count - 1);
    }

    /// <summary>Queues a callback for the next time all handles are found finished.</summary>
    public void AddCompletionCall(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        mCompletionCallBacks.Enqueue(call);
    }

    /// <summary>When every handle has finished, runs and removes the queued callbacks, including ones they add.</summary>
    public void RefreshAsyncHandles()
    {
        foreach (bool finished in mAsyncHandles)
        {
            if (!finished)
                return;
        }
        while (mCompletionCallBacks.TryDequeue(out var call))
            call();
    }

    private void Finish(int handle)
    {
        mCompleteCount++;
        mProgressBack?.Invoke((float)mCompleteCount / mAsyncHandles.Count);
        mAsyncHandles[handle] = true;
        RefreshAsyncHandles();
    }

    /// <summary>One job of the combiner; <see cref="Finish"/> reports it done.</summary>
    public sealed class AsyncHandle
    {
        private readonly AsyncCombiner mCombiner;
        private readonly int mHandle;

        internal AsyncHandle(AsyncCombiner combiner, int handle)
        {
            mCombiner = combiner;
            mHandle = handle;
        }

        public AsyncCombiner Combiner => mCombiner;

        public void Finish() => mCombiner.Finish(mHandle);
    }
}
