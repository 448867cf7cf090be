using RemotePackage;

namespace RuntimeTests.Packages.Download;

/// <summary>A transport whose attempts the test ends by hand, on the main thread.</summary>
internal sealed class ScriptedDownloader : DownloadHandler
{
    private static int serial;
    private TaskCompletionSource<DownloadResult>? current;

    // Each its own URL by default: an attempt abandoned by a disposed engine keeps its URL entered for good.
    public ScriptedDownloader(string? url = null, DownloadFileSaver? saver = null)
        : base(url ?? "http://127.0.0.1/scripted/" + Interlocked.Increment(ref serial), saver)
    {
    }

    public int Attempts { get; private set; }

    public int Cancels { get; private set; }

    public List<long> StartRanges { get; } = new();

    /// <summary>Answer given at once to every attempt; null keeps attempts open until <see cref="Finish"/>.</summary>
    public DownloadResult? AutoResult { get; set; }

    /// <summary>Bytes written through the saver at the start of each attempt.</summary>
    public byte[]? WritePerAttempt { get; set; }

    public Action? ThrowBefore { get; set; }

    public bool AttemptOpen => current != null;

    public override bool SupportInterruptRecovery => true;

    public void Finish(DownloadResult result)
    {
        var tcs = current ?? throw new InvalidOperationException("no attempt in flight");
        current = null;
        tcs.SetResult(result);
    }

    protected override void OnBeforeDownloading() => ThrowBefore?.Invoke();

    protected override Task<DownloadResult> OnDownloading(long startRange)
    {
        Attempts++;
        StartRanges.Add(startRange);
        if (WritePerAttempt != null)
            WriteData(WritePerAttempt, 0, WritePerAttempt.Length, true);
        if (State == DownloadState.CancelDownloading)
            return Task.FromResult(DownloadResult.Canceled);
        if (AutoResult is DownloadResult auto)
            return Task.FromResult(auto);
        current = new TaskCompletionSource<DownloadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return current.Task;
    }

    protected override void OnAfterDownloading()
    {
    }

    protected override void OnCancelDownloading()
    {
        Cancels++;
        var tcs = current;
        current = null;
        tcs?.SetResult(DownloadResult.Canceled);
    }
}
