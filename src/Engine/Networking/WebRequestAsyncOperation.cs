namespace Engine.Networking;

/// <summary>The running side of a <see cref="WebRequest"/>: yield it in a coroutine, or listen to <see cref="AsyncOperation.completed"/>.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    // Written from the pool thread as bytes arrive; a float store is atomic, and readers only want a recent value.
    internal void Report(float value) => SetProgress(value);

    internal void Finish() => Complete();
}
