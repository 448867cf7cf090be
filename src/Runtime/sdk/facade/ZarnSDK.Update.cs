namespace ZarnSpace;

// Resource update, through the assets-update handler.
public static partial class ZarnSDK
{
    /// <summary>Answers 1001, 1002 or 1003.</summary>
    public static void GetHotUpdateInfo()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetHotUpdateInfo();
    }

    /// <summary>Answers 1101, 1102 (progress) or 1103.</summary>
    public static void StartHotUpdate()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().StartHotUpdate();
    }

    /// <summary>The cache folder of the first-generation patch lists.</summary>
    public static string GetHotCacheDir()
    {
        Prepare();
        return ZarnSDKServices.HotCacheDir?.Invoke() ?? string.Empty;
    }

    public static void GetHotUpdateInfo2()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetHotUpdateInfo2();
    }

    public static void StartHotUpdate2()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().StartHotUpdate2();
    }

    /// <summary>The cache folder of the second-generation patch lists.</summary>
    public static string GetHotCacheDir2()
    {
        Prepare();
        return ZarnSDKServices.HotCacheDir2?.Invoke() ?? string.Empty;
    }

    /// <summary>Answers 1111 or 1112.</summary>
    public static void ForceUpdate()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ForceUpdate();
    }

    /// <summary>Answers 1801, 1802 or 1803.</summary>
    public static void GetGameResUpdataInfo(string version)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetGameResUpdataInfo(version);
    }

    /// <summary>Answers 1901, 1902 (progress) or 1903, then 2102, 2104 (progress), 2101 or 2103.</summary>
    public static void StartDownloadGameRes()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().StartDownloadGameRes();
    }

    /// <summary>The cache folder of the zip packs.</summary>
    public static string GetGameResCacheDir()
    {
        Prepare();
        return ZarnSDKServices.GameResCacheDir?.Invoke() ?? string.Empty;
    }

    /// <summary>Answers 2701, 2702 or 2703.</summary>
    public static void GetDownloadInfo(string cdn, string dir)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetDownloadInfo(cdn, dir);
    }

    /// <summary>Answers 2801, 2802 (progress) or 2803.</summary>
    public static void StartDownload(int threads)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().StartDownload(threads);
    }

    public static void ClearDownloadCache(string dir)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ClearDownloadCache(dir);
    }

    /// <summary>Clears the first-generation patch lists' and the zip packs' stored state and their cache folder.</summary>
    public static void ClearCache()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ClearCache();
    }
}
