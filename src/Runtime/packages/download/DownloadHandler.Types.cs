/*
 * Vocabulary of the download state machine: Start, Stop, Pause and Resume move a handler through
 * DownloadState or park a NextOperate, and each transport attempt returns a DownloadResult that
 * decides between success, retry and final failure.
 */
namespace RemotePackage;

public abstract partial class DownloadHandler
{
    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        /// <summary>
        /// The transport was told to abort but may still run; when the attempt ends, the parked
        /// operation picks the next state.
        /// </summary>
        CancelDownloading = 2,
        Paused = 3,
        Stoped = 4,
        /// <summary>
        /// One attempt is over, not the download: a handler waits here for its retry delay, while
        /// final success or failure moves on to Stoped.
        /// </summary>
        Completed = 5,
    }

    /// <summary>An operation that arrived while a state change was in progress, run when it ends.</summary>
    public enum NextOperate
    {
        None = 0,
        Start = 1,
        Stop = 2,
        Pause = 3,
        Resume = 4,
    }

    public enum DownloadResultState
    {
        Success = 0,
        Failed = 1,
        /// <summary>
        /// Triggers neither success nor failure handling; only a parked operation moves the handler
        /// on.
        /// </summary>
        Canceled = 2,
    }

    /// <summary>The outcome of one attempt.</summary>
    public readonly struct DownloadResult
    {
        public static readonly DownloadResult Success = new(DownloadResultState.Success, 0, null, false);

        public static readonly DownloadResult Canceled = new(DownloadResultState.Canceled, 0, null, false);

        /// <param name="clearDownloadCache">On failure, drop the partial data even when resume is on.</param>
        public DownloadResult(DownloadResultState resultState, int errorCode, string? errorMessage, bool clearDownloadCache)
        {
            ResultState = resultState;
            ErrorCode = errorCode;
            ErrorMessage = errorMessage;
            ClearDownloadCache = clearDownloadCache;
        }

        public DownloadResultState ResultState { get; }

        public int ErrorCode { get; }

        public string? ErrorMessage { get; }

        /// <summary>
        /// Also restores the attempt count that received bytes had reset: if attempt 3 fails this
        /// way, the count returns from 0 to 3.
        /// </summary>
        public bool ClearDownloadCache { get; }

        public static DownloadResult Failed(int errorCode, string? errorMessage, bool clearDownloadCache = false) =>
            new(DownloadResultState.Failed, errorCode, errorMessage, clearDownloadCache);

        public override string ToString() => $"{ResultState}({ErrorCode}) {ErrorMessage}";
    }
}
