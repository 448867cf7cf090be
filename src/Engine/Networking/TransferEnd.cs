namespace Engine.Networking;

/// <summary>How the body of a transfer ended, as a download handler is told on the worker.</summary>
internal enum TransferEnd
{
    /// <summary>Every byte of the body arrived.</summary>
    Complete,

    /// <summary>The body was cut short: network failure, time-out or a handler that failed or stopped.</summary>
    Failed,

    /// <summary>The request was aborted by its owner.</summary>
    Aborted,
}
