namespace RemotePackage;

/// <summary>
/// State of a package download request (a proxy) or a package group. The values are priorities: a shared download
/// follows the highest state among its requests.
/// </summary>
public enum DownloadState
{
    /// <summary>Never started, or recycled.</summary>
    None = 0,

    /// <summary>Started or resumed; stays so after the download ended.</summary>
    Downloading = 10,

    /// <summary>Paused by its owner.</summary>
    Paused = 5,

    /// <summary>Stopped by its owner.</summary>
    Stoped = 1,

    /// <summary>A finished package group; never set on a request by the download system.</summary>
    Completed = 2,
}
