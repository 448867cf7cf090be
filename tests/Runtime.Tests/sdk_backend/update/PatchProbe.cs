/*
 * Turns the callbacks of several update listener interfaces into short texts in one list, so that
 * a test can compare the order of calls across them. Calls of the same kind share a prefix, such
 * as "info:", "suc:" or "fail:", whichever SDK makes them. Outcomes filters the progress texts by
 * prefix, because their number depends on timing.
 */
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Update;

/// <summary>A listener of every update SDK that records each call as "slot:arguments".</summary>
public sealed class PatchProbe : GamePatchListener, GamePatchListener2, GameDownloadListener, GameZipListener, ZarnListenerHandler.IEvent
{
    /// <summary>
    /// Kept in order of arrival and without a lock, so the callbacks and the reading test must
    /// share a thread.
    /// </summary>
    public List<string> Events { get; } = new();

    /// <summary>The calls other than progress.</summary>
    public string[] Outcomes => Events.Where(e => !e.StartsWith("ing:", StringComparison.Ordinal) && !e.StartsWith("unzipIng:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The patch listeners put the version first. A null version becomes empty text, as in
    /// "info:|path|30|2".
    /// </summary>
    public void OnGetGamePatchInfoSuc(string? hotVer, string path, long totalSize, long totalCount) => Events.Add($"info:{hotVer}|{path}|{totalSize}|{totalCount}");

    /// <summary>
    /// Kept apart from infoFail, so a test can tell a failed list download from a failed request
    /// for information.
    /// </summary>
    public void OnGetGamePatchDownloadListFail(string msg) => Events.Add("listFail:" + msg);

    public void OnGetGamePatchInfoFail(string msg) => Events.Add("infoFail:" + msg);

    public void OnDownloadGamePatchSuc(string? hotVer, string path) => Events.Add($"suc:{hotVer}|{path}");

    /// <summary>
    /// The speed is left out of the text because it varies from run to run.
    /// </summary>
    public void OnDownloadGamePatching(string hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        Events.Add($"ing:{hotVer}|{downloadSize}|{totalSize}|{downloadCount}|{totalCount}");

    /// <summary>
    /// Differs from the method above in the case of one letter and is a separate interface member.
    /// Both write the same text.
    /// </summary>
    public void OnDownloadgamePatching(string? hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        Events.Add($"ing:{hotVer}|{downloadSize}|{totalSize}|{downloadCount}|{totalCount}");

    public void OnDownloadGamePatchFail(string msg) => Events.Add("fail:" + msg);

    public void OnGetDownloadInfoSuc(string path, long totalSize, long totalCount) => Events.Add($"info:{path}|{totalSize}|{totalCount}");

    public void OnGetDownloadListFail(string msg) => Events.Add("listFail:" + msg);

    public void OnGetDownloadInfoFail(string msg) => Events.Add("infoFail:" + msg);

    public void OnDownloadSuc(string path) => Events.Add("suc:" + path);

    /// <summary>
    /// Outcomes recognises progress by the prefix "ing:", so the two must be changed together.
    /// </summary>
    public void OnDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        Events.Add($"ing:{downloadSize}|{totalSize}|{downloadCount}|{totalCount}");

    public void OnDownloadFail(string msg) => Events.Add("fail:" + msg);

    public void OnGameZipGetInfoSuc(string path, long totalSize, long totalCount) => Events.Add($"info:{path}|{totalSize}|{totalCount}");

    public void OnGameZipGetInfoFail(string msg) => Events.Add("infoFail:" + msg);

    public void OnGameZipDownloadListFail(string msg) => Events.Add("listFail:" + msg);

    public void OnGameZipDownloadSuc(string path) => Events.Add("suc:" + path);

    public void OnGameZipDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
        Events.Add($"ing:{downloadSize}|{totalSize}|{downloadCount}|{totalCount}");

    public void OnGameZipDownloadFail(string msg) => Events.Add("fail:" + msg);

    /// <summary>
    /// Has no arguments and so no colon; tests compare the bare word.
    /// </summary>
    public void OnResStartDecompress() => Events.Add("unzipStart");

    /// <summary>
    /// "unzipIng:" does not begin with "ing:", so Outcomes needs a test of its own for it.
    /// </summary>
    public void OnResDecompressIng(long decomSize, long totalSize) => Events.Add($"unzipIng:{decomSize}|{totalSize}");

    public void OnResDecompressSuc(string path) => Events.Add("unzipSuc:" + path);

    public void OnResDecompressFail(string msg) => Events.Add("unzipFail:" + msg);

    /// <summary>
    /// The code comes first, so the text starts with a number and is never filtered out as
    /// progress.
    /// </summary>
    public void OnEvent(int code, string data) => Events.Add(code + ":" + data);
}
