/*
 * Forwards the notifications of a download to delegates handed in at construction. The delegates
 * are fixed for the object's life, and one left null turns its notification into a no-op. Nothing
 * is caught here, so an exception from a delegate reaches whoever raised the notification.
 */
namespace RemotePackage;

/// <summary>A receiver made of optional callbacks; received-data reports are ignored.</summary>
public class DownloadHandlerReceiverListener : IDownloadHandlerReceiver
{
    private readonly Action<DownloadHandler>? onStart;
    private readonly Action<DownloadHandler>? onStop;
    private readonly Action<DownloadHandler>? onPause;
    private readonly Action<DownloadHandler>? onResume;
    private readonly Action<DownloadHandler, int, string>? onFailed;
    private readonly Action<DownloadHandler>? onSuccess;
    private readonly Action<DownloadHandler>? onProgressChanged;

    /// <summary>
    /// Name the arguments you pass: six of the seven share one type, so a callback in the wrong
    /// position still compiles and then answers the wrong event.
    /// </summary>
    public DownloadHandlerReceiverListener(
        Action<DownloadHandler>? onStart = null,
        Action<DownloadHandler>? onStop = null,
        Action<DownloadHandler>? onPause = null,
        Action<DownloadHandler>? onResume = null,
        Action<DownloadHandler, int, string>? onFailed = null,
        Action<DownloadHandler>? onSuccess = null,
        Action<DownloadHandler>? onProgressChanged = null)
    {
        this.onStart = onStart;
        this.onStop = onStop;
        this.onPause = onPause;
        this.onResume = onResume;
        this.onFailed = onFailed;
        this.onSuccess = onSuccess;
        this.onProgressChanged = onProgressChanged;
    }

    /// <summary>
    /// An override that does not call the base keeps the delegate from running; the same holds for
    /// the other forwarding methods.
    /// </summary>
    public virtual void OnStart(DownloadHandler handler) => onStart?.Invoke(handler);

    public virtual void OnStop(DownloadHandler handler) => onStop?.Invoke(handler);

    public virtual void OnPause(DownloadHandler handler) => onPause?.Invoke(handler);

    public virtual void OnResume(DownloadHandler handler) => onResume?.Invoke(handler);

    public virtual void OnFailed(DownloadHandler handler, int errorCode, string message) =>
        onFailed?.Invoke(handler, errorCode, message);

    public virtual void OnSuccess(DownloadHandler handler) => onSuccess?.Invoke(handler);

    public virtual void OnProgressChanged(DownloadHandler handler) => onProgressChanged?.Invoke(handler);

    /// <summary>
    /// Has no delegate behind it, so a subclass must override it to see the received lengths.
    /// </summary>
    public virtual void OnReceiveData(DownloadHandler handler, ulong length, bool isCachedData)
    {
    }
}
