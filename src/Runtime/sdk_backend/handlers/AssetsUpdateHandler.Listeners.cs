/*
 * Turns the callbacks of the update SDKs into numbered results for the game. The handler's
 * constructor registers one instance of each listener with its SDK. A callback picks a code,
 * builds its payload with the small dictionary builders if it has fields to send, and hands both
 * to a Raise overload, which calls the shared listener handler directly on the calling thread. The
 * listeners keep no state, so the order of events is whatever the SDKs make it. The interceptor in
 * the same class answers for these codes through Delivers, so a code added here needs a place
 * there too.
 */
namespace ZarnSpace;

// The update SDKs' listeners: each event becomes one result code with a JSON or text payload.
public sealed partial class AssetsUpdateHandler
{
    private static void Raise(int code, string data) => ZarnListenerHandler.Instance.OnResult(code, data, false);

    /// <summary>
    /// Serializes the fields and passes on to the string overload. The argument's type alone
    /// chooses between the two, so a plain string reaches the game as it is, without JSON quoting.
    /// </summary>
    private static void Raise(int code, Dictionary<string, object?> data) => Raise(code, ZarnJson.Serialize(data));

    private static Dictionary<string, object?> Info(string path, long totalSize, long totalCount) =>
        new() { ["path"] = path, ["totalSize"] = totalSize, ["totalCount"] = totalCount };

    /// <summary>
    /// All five values are long, so the compiler will not notice two swapped arguments; the order
    /// must match the callers'.
    /// </summary>
    private static Dictionary<string, object?> Progress(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) => new()
    {
        ["downloadSize"] = downloadSize,
        ["totalSize"] = totalSize,
        ["downloadCount"] = downloadCount,
        ["totalCount"] = totalCount,
        ["speed"] = speed,
    };

    private static Dictionary<string, object?> Folder(string path) => new() { ["path"] = path };

    /// <summary>
    /// Changes the dictionary it is given and returns the same one, which is harmless because
    /// callers pass one freshly built. Info("p", 10, 2) with "3" gives path, totalSize, totalCount
    /// and hotVer.
    /// </summary>
    private static Dictionary<string, object?> WithHotVer(Dictionary<string, object?> data, string? hotVer)
    {
        // The indexer adds the key even for a null version, and overwrites instead of throwing if
        // it is already there.
        data["hotVer"] = hotVer;
        return data;
    }

    // Both patch generations raise the same codes; they differ only in the name of the progress slot.
    private abstract class PatchEvents
    {
        public void OnGetGamePatchInfoSuc(string? hotVer, string path, long totalSize, long totalCount) =>
            Raise(ZarnSDKCode.Get_Hot_Update_Info_Suc, WithHotVer(Info(path, totalSize, totalCount), hotVer));

        /// <summary>
        /// Failures carry the bare message, so a receiver must look at the code before it tries to
        /// parse JSON.
        /// </summary>
        public void OnGetGamePatchDownloadListFail(string msg) => Raise(ZarnSDKCode.Get_Hot_Update_Download_List_Fail, msg);

        public void OnGetGamePatchInfoFail(string msg) => Raise(ZarnSDKCode.Get_Hot_Update_Info_Fail, msg);

        public void OnDownloadGamePatchSuc(string? hotVer, string path) => Raise(ZarnSDKCode.Hot_Update_Suc, WithHotVer(Folder(path), hotVer));

        /// <summary>
        /// Static and shared, because each subclass has to expose it under the method name its own
        /// interface demands.
        /// </summary>
        protected static void Patching(string? hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
            Raise(ZarnSDKCode.Hot_Update_Ing, WithHotVer(Progress(downloadSize, totalSize, downloadCount, totalCount, speed), hotVer));

        public void OnDownloadGamePatchFail(string msg) => Raise(ZarnSDKCode.Hot_Update_Fail, msg);
    }

    /// <summary>
    /// The inherited public methods fulfil the rest of the interface, so renaming or hiding one in
    /// the base breaks both subclasses.
    /// </summary>
    private sealed class MyGamePatchListener : PatchEvents, GamePatchListener
    {
        public void OnDownloadGamePatching(string hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
            Patching(hotVer, downloadSize, totalSize, downloadCount, totalCount, speed);
    }

    private sealed class MyGamePatchListener2 : PatchEvents, GamePatchListener2
    {
        /// <summary>
        /// The lower-case "g" is part of the interface's method name; correcting the spelling here
        /// alone would no longer compile.
        /// </summary>
        public void OnDownloadgamePatching(string? hotVer, long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
            Patching(hotVer, downloadSize, totalSize, downloadCount, totalCount, speed);
    }

    private sealed class MyGameResListener : GameZipListener
    {
        public void OnGameZipGetInfoSuc(string path, long totalSize, long totalCount) =>
            Raise(ZarnSDKCode.Get_Game_Res_Info_Suc, Info(path, totalSize, totalCount));

        public void OnGameZipGetInfoFail(string msg) => Raise(ZarnSDKCode.Get_Game_Res_Info_Fail, msg);

        public void OnGameZipDownloadListFail(string msg) => Raise(ZarnSDKCode.Get_Game_Res_Download_List_Fail, msg);

        public void OnGameZipDownloadSuc(string path) => Raise(ZarnSDKCode.Game_Res_Download_Suc, Folder(path));

        public void OnGameZipDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
            Raise(ZarnSDKCode.Game_Res_Downloading, Progress(downloadSize, totalSize, downloadCount, totalCount, speed));

        public void OnGameZipDownloadFail(string msg) => Raise(ZarnSDKCode.Game_Res_Download_Fail, msg);

        /// <summary>
        /// Sends a fixed text constant, not JSON, unlike the unzip progress and success events.
        /// </summary>
        public void OnResStartDecompress() => Raise(ZarnSDKCode.Game_Res_Unzip_Start, ZarnTextCode.START_UNZIP);

        /// <summary>
        /// Unzipping reports its own key, decompressedSize, and has no file counts or speed, so the
        /// shared progress builder does not fit.
        /// </summary>
        public void OnResDecompressIng(long decomSize, long totalSize) =>
            Raise(ZarnSDKCode.Game_Res_Unzip_Ing, new Dictionary<string, object?> { ["decompressedSize"] = decomSize, ["totalSize"] = totalSize });

        public void OnResDecompressSuc(string path) => Raise(ZarnSDKCode.Game_Res_Unzip_Suc, Folder(path));

        public void OnResDecompressFail(string msg) => Raise(ZarnSDKCode.Game_Res_Unzip_Fail, msg);
    }

    private sealed class MyDownloadListener : GameDownloadListener
    {
        public void OnGetDownloadInfoSuc(string path, long totalSize, long totalCount) =>
            Raise(ZarnSDKCode.Get_Download_Info_Suc, Info(path, totalSize, totalCount));

        public void OnGetDownloadListFail(string msg) => Raise(ZarnSDKCode.Get_Download_Info_List_Fail, msg);

        public void OnGetDownloadInfoFail(string msg) => Raise(ZarnSDKCode.Get_Download_Info_Fail, msg);

        public void OnDownloadSuc(string path) => Raise(ZarnSDKCode.Download_Suc, Folder(path));

        public void OnDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed) =>
            Raise(ZarnSDKCode.Download_Ing, Progress(downloadSize, totalSize, downloadCount, totalCount, speed));

        public void OnDownloadFail(string msg) => Raise(ZarnSDKCode.Download_Fail, msg);
    }
}
