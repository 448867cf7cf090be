/*
 * Splits a patch update into an information step, reported by the first three callbacks, and a
 * download step, reported by the rest.
 */
namespace ZarnSpace;

/// <summary>What the first-generation patch SDK reports, in slot order.</summary>
public interface GamePatchListener
{
    void OnGetGamePatchInfoSuc(string hotVer, string path, long totalSize, long totalCount);

    void OnGetGamePatchDownloadListFail(string msg);

    void OnGetGamePatchInfoFail(string msg);

    void OnDownloadGamePatchSuc(string hotVer, string path);

    /// <summary>
    /// Swapped long arguments still compile: sizes precede counts, and done precedes total.
    /// </summary>
    void OnDownloadGamePatching(string hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed);

    void OnDownloadGamePatchFail(string msg);
}
