/// <summary>
/// A request that a routine can wait for: sending runs the stored operation and puts the entry in
/// <see cref="RequestState.Waiting"/> until its owner sets <see cref="state"/> to Finish.
/// </summary>
public class SDKRequestEntry
{
    /// <summary>
    /// Kept as a plain Delegate so that one class serves operations of zero to eight arguments.
    /// Each SendRequest overload casts it to the Action of its own argument count, and a mismatch
    /// throws InvalidCastException.
    /// </summary>
    private readonly Delegate mReqFunc;

    public RequestState state = RequestState.Idle;

    public SDKRequestEntry(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        mReqFunc = callback;
    }

    /// <summary>
    /// Resets the state only; the operation stays stored, so the entry can be sent again.
    /// </summary>
    public void Clear() => state = RequestState.Idle;

    /// <summary>
    /// Marks the entry without running the operation, for a caller that starts it by other means.
    /// The state belongs to the entry, so overlapping sends share it.
    /// </summary>
    public RequestAsyncOperation ReadySendRequest()
    {
        state = RequestState.Waiting;
        return new RequestAsyncOperation(this);
    }

    public RequestAsyncOperation SendRequest()
    {
        // Waiting is set before the operation runs, because an operation that completes at once
        // sets Finish inside the call and a later Waiting would overwrite it. If the cast or the
        // operation throws, the state stays Waiting.
        var wait = ReadySendRequest();
        ((Action)mReqFunc)();
        return wait;
    }

    /// <summary>
    /// T1 is inferred from the argument: SendRequest(5) casts to Action&lt;int&gt; and fails on a
    /// stored Action&lt;long&gt;, which needs SendRequest&lt;long&gt;(5).
    /// </summary>
    public RequestAsyncOperation SendRequest<T1>(T1 a1)
    {
        var wait = ReadySendRequest();
        ((Action<T1>)mReqFunc)(a1);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2>(T1 a1, T2 a2)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2>)mReqFunc)(a1, a2);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3>)mReqFunc)(a1, a2, a3);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3, T4>)mReqFunc)(a1, a2, a3, a4);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3, T4, T5>)mReqFunc)(a1, a2, a3, a4, a5);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3, T4, T5, T6>)mReqFunc)(a1, a2, a3, a4, a5, a6);
        return wait;
    }

    public RequestAsyncOperation SendRequest<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3, T4, T5, T6, T7>)mReqFunc)(a1, a2, a3, a4, a5, a6, a7);
        return wait;
    }

    /// <summary>
    /// Eight arguments is the limit; a longer operation needs another overload that keeps the same
    /// order of steps.
    /// </summary>
    public RequestAsyncOperation SendRequest<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var wait = ReadySendRequest();
        ((Action<T1, T2, T3, T4, T5, T6, T7, T8>)mReqFunc)(a1, a2, a3, a4, a5, a6, a7, a8);
        return wait;
    }
}
