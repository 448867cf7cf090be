namespace ZarnSpace;

/// <summary>What the second-generation patch SDK reports, in slot order; the hot version is null when none was ever set.</summary>
public interface GamePatchListener2
{
    void OnGetGamePatchInfoSuc(string? hotVer, string path, long totalSize, long totalCount);

    void OnGetGamePatchDownloadListFail(string msg);

    void OnGetGamePatchInfoFail(string msg);

    void OnDownloadGamePatchSuc(string? hotVer, string path);

    void OnDownloadgamePatching(string? hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed);

    void OnDownloadGamePatchFail(string msg);
}
