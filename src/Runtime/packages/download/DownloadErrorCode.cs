namespace RemotePackage;

/// <summary>Error codes of downloads and packages, shared by the whole remote package manager.</summary>
public static class DownloadErrorCode
{
    /// <summary>The handler's own failure (a hook or the saver threw); does not count as <see cref="DownloadHandler.IsError"/>.</summary>
    public const int InnerError = -1;

    /// <summary>Error status, refused resume position, network exception, engine request error.</summary>
    public const int NetError = 10;

    /// <summary>The transfer timed out or failed with a non-network exception.</summary>
    public const int DownloadingError = 20;

    /// <summary>The body ended short of or past the expected total.</summary>
    public const int DownReadError = 50;

    public const int IOError = 60;

    /// <summary>Writing received data to the saver failed; never retried.</summary>
    public const int WriteDiskDataException = 62;

    public const int LocalPackageNotExist = 80;

    public const int UnpackPackageFailed = 81;

    public const int CRCFaield = 90;

    public const int IOException = 100;

    /// <summary>The cached partial data is longer than the expected length.</summary>
    public const int LocalDataException = 110;

    public const int UnsetPackagePacker = 120;
}
