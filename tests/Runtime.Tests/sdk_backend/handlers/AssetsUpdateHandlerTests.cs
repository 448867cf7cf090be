/*
 * Checks how AssetsUpdateHandler turns patch, pack and directory events into result codes, and how
 * it handles version changes, forced updates and cache clearing. Most tests build the handler
 * through Handler, raise an event on an SDK singleton or call the handler, let frames pass and
 * read Listener.Heard. The initialisation tests fill the ZarnSDKServices slots before Start
 * instead, so the handler is created as part of pre-initialisation. Preferences and folders are
 * prepared first where a test checks what is kept or forgotten.
 */
using System.Reflection;
using Engine;
using RuntimeTests.Sdk;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>The assets-update handler: update events as result codes, the app-package check, forced updates and cache clearing.</summary>
public sealed class AssetsUpdateHandlerTests : DownloadScope
{
    /// <summary>
    /// Creating the handler is enough to hook it up: several tests drop the returned object and
    /// still expect its events to reach Listener.
    /// </summary>
    private AssetsUpdateHandler Handler()
    {
        var handler = new AssetsUpdateHandler();
        ZarnListenerHandler.Instance.SetListener(Listener, false);
        return handler;
    }

    /// <summary>
    /// Lets two frames pass after the result is raised, so that Listener.Heard can be read as soon
    /// as this returns.
    /// </summary>
    private void Dispatch(int code, string data = "")
    {
        ZarnListenerHandler.Instance.OnResult(code, data, false);
        Frames(2);
    }

    // Pre-initialises with the handler in its slot and a production channel, whose 101 needs no network.
    private void StartWithHandler()
    {
        // The slot and channel must be set before Start, which reads them while pre-initialising.
        ZarnSDKServices.AssetsUpdate = static () => new AssetsUpdateHandler();
        DefaultChannel = new FakeChannel { ChannelId = "1001" };
        Start();
    }

    /// <summary>
    /// The running version is 1.0.0. With nothing stored, or the same version stored, no 1112 is
    /// raised; a stored 0.9.0 raises one. In each case the running version is stored in the end.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("1.0.0", 0)]
    [InlineData("0.9.0", 1)]
    public void Initialisation_raises_1112_once_after_the_app_version_changed(string? stored, int expected)
    {
        if (stored != null)
            MyPlayerPrefs.SetString(AssetsUpdateHandler.CURRENT_PACK_VERSION, stored);
        StartWithHandler();

        ZarnSDK.Init(false, string.Empty);
        Await(ZarnSDKCode.Init_Suc);
        // The second initialisation finds the new version already stored, so the count of 1112
        // must not grow.
        ZarnSDK.Init(false, string.Empty);
        // Waits for two 101 codes, because the first is already in the list and waiting for one
        // would return at once.
        Until(() => Listener.Heard.Count(h => h.Code == ZarnSDKCode.Init_Suc) == 2, "the second 101");
        Frames(2);

        Assert.Equal(expected, Listener.Heard.Count(h => h.Code == ZarnSDKCode.Force_Update_End));
        Assert.Equal(Application.version, MyPlayerPrefs.GetString(AssetsUpdateHandler.CURRENT_PACK_VERSION));
    }

    [Fact]
    public void With_every_slot_filled_pre_initialisation_chains_the_ten_interceptors_in_order()
    {
        ShuShuSDK.Reset();
        ZarnSDKServices.Analytics = static () => ShuShuSDK.GetInstance();
        ZarnSDKServices.Tools = static () => new ToolSDKHandler();
        StartWithHandler();

        // The chain is a private field, so it is read by reflection; the Key of an entry is the
        // interceptor itself.
        var chain = (System.Collections.IList)typeof(ZarnListenerHandler)
            .GetField("interceptors", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(ZarnListenerHandler.Instance)!;
        var owners = chain.Cast<object>().Select(entry => Owner((ZarnInterceptor)entry.GetType().GetProperty("Key")!.GetValue(entry)!)).ToArray();

        // The order is part of the check, and ZarnCore stands twice because two of the
        // interceptors belong to it.
        Assert.Equal(["ShuShuSDK", "ZarnCore", "ZarnCore", "UserAuthHandler", "AssetsUpdateHandler", "ServerInfoHandler",
            "GameServiceHandler", "PaymentHandler", "ZarnConfigHandler", "ToolSDKHandler"], owners);
        // An event sent through the full chain must still come out once, with its text unchanged.
        GameZipSDK.GetInstance().OnGameZipDownloadFail("x");
        Frames(2);
        Assert.Equal([(ZarnSDKCode.Game_Res_Download_Fail, "x")], Listener.Heard);
    }

    // The class a link of the chain belongs to, through the compiler's closures.
    private static string Owner(ZarnInterceptor interceptor)
    {
        var type = interceptor.Method.DeclaringType!;
        // A lambda can belong to a nested type whose name starts with an angle bracket, so the
        // walk goes outward to the first ordinary class name.
        while (type.Name.StartsWith('<') && type.DeclaringType != null)
            type = type.DeclaringType;
        return type.Name;
    }

    /// <summary>
    /// The true rows are the ends of the accepted blocks, such as 1001 and 1003, and most false
    /// rows lie directly beside one, such as 1000 and 1004. A range that is off by one therefore
    /// fails here.
    /// </summary>
    [Theory]
    [InlineData(1001, true)]
    [InlineData(1003, true)]
    [InlineData(1101, true)]
    [InlineData(1103, true)]
    [InlineData(1111, true)]
    [InlineData(1112, true)]
    [InlineData(1801, true)]
    [InlineData(1803, true)]
    [InlineData(1901, true)]
    [InlineData(1903, true)]
    [InlineData(2101, true)]
    [InlineData(2104, true)]
    [InlineData(2701, true)]
    [InlineData(2703, true)]
    [InlineData(2801, true)]
    [InlineData(2803, true)]
    [InlineData(101, false)]
    [InlineData(1000, false)]
    [InlineData(1004, false)]
    [InlineData(1104, false)]
    [InlineData(1110, false)]
    [InlineData(1113, false)]
    [InlineData(1800, false)]
    [InlineData(2105, false)]
    [InlineData(2804, false)]
    public void The_interceptor_delivers_exactly_the_update_codes(int code, bool delivered)
    {
        Handler();

        Dispatch(code, "data");

        // Only the code under test is looked at, and an undelivered one must leave no entry at
        // all.
        Assert.Equal(delivered ? [(code, "data")] : [], Listener.Heard.Where(h => h.Code == code));
    }

    /// <summary>
    /// Attributes can hold only constants, so the theory rows name an event and this table supplies
    /// the call. The singletons are fetched when an entry runs, not when the table is built.
    /// </summary>
    private static readonly Dictionary<string, Action> Events = new()
    {
        ["patch info, no hot version"] = () => GamePatchSDK2.GetInstance().OnGetGamePatchInfoSuc(null, "/c/", 10, 2),
        ["patch progress"] = () => GamePatchSDK.GetInstance().OnDownloadGamePatching("7", 1, 2, 3, 4, 5),
        ["second-generation progress"] = () => GamePatchSDK2.GetInstance().OnDownloadgamePatching("8", 1, 2, 3, 4, 5),
        ["patch done"] = () => GamePatchSDK.GetInstance().OnDownloadGamePatchSuc("7", "/c/"),
        ["patch list failed"] = () => GamePatchSDK2.GetInstance().OnGetGamePatchDownloadListFail("gone"),
        ["pack info"] = () => GameZipSDK.GetInstance().OnGameZipGetInfoSuc("/c/", 9, 1),
        ["pack downloaded"] = () => GameZipSDK.GetInstance().OnGameZipDownloadSuc("/c/"),
        ["pack unzip progress"] = () => GameZipSDK.GetInstance().OnResDecompressIng(3, 9),
        ["pack unzip failed"] = () => GameZipSDK.GetInstance().OnResDecompressFail("broken"),
        ["directory progress"] = () => GameDownloadSDK.GetInstance().OnDownloading(1, 2, 3, 4, 5),
        ["directory info failed"] = () => GameDownloadSDK.GetInstance().OnGetDownloadInfoFail("bad"),
    };

    /// <summary>
    /// Both patch generations report progress as 1102, so a listener need not tell them apart.
    /// Failures carry their plain message while the other rows carry JSON, and a missing hot
    /// version is written as null rather than left out.
    /// </summary>
    [Theory]
    [InlineData("patch info, no hot version", 1001, "{\"path\":\"/c/\",\"totalSize\":10,\"totalCount\":2,\"hotVer\":null}")]
    [InlineData("patch progress", 1102, "{\"downloadSize\":1,\"totalSize\":2,\"downloadCount\":3,\"totalCount\":4,\"speed\":5,\"hotVer\":\"7\"}")]
    [InlineData("second-generation progress", 1102, "{\"downloadSize\":1,\"totalSize\":2,\"downloadCount\":3,\"totalCount\":4,\"speed\":5,\"hotVer\":\"8\"}")]
    [InlineData("patch done", 1101, "{\"path\":\"/c/\",\"hotVer\":\"7\"}")]
    [InlineData("patch list failed", 1003, "gone")]
    [InlineData("pack info", 1801, "{\"path\":\"/c/\",\"totalSize\":9,\"totalCount\":1}")]
    [InlineData("pack downloaded", 1901, "{\"path\":\"/c/\"}")]
    [InlineData("pack unzip progress", 2104, "{\"decompressedSize\":3,\"totalSize\":9}")]
    [InlineData("pack unzip failed", 2103, "broken")]
    [InlineData("directory progress", 2802, "{\"downloadSize\":1,\"totalSize\":2,\"downloadCount\":3,\"totalCount\":4,\"speed\":5}")]
    [InlineData("directory info failed", 2702, "bad")]
    public void Update_events_become_result_codes_with_their_payloads(string evt, int code, string data)
    {
        Handler();

        Events[evt]();
        Frames(2);

        // Comparing the whole list also rejects a second result for the same event.
        Assert.Equal([(code, data)], Listener.Heard);
    }

    [Fact]
    public void The_start_of_unpacking_is_told_in_the_players_language()
    {
        Handler();
        ZarnLocalizationManager.GetInstance();

        GameZipSDK.GetInstance().OnResStartDecompress();
        Frames(2);

        var (code, text) = Assert.Single(Listener.Heard);
        Assert.Equal(ZarnSDKCode.Game_Res_Unzip_Start, code);
        Assert.Equal(ZarnLocalizationManager.GetLocalText(ZarnTextCode.START_UNZIP), text);
        // Guards the check above: if the lookup merely gave back its key, both sides would agree
        // although no text had been found.
        Assert.NotEqual(ZarnTextCode.START_UNZIP, text);
    }

    /// <summary>
    /// Only the exact type "web" with an absolute http or https address opens a page; "Web" fails
    /// on letter case and "update.test/relative" has no scheme. Quitting follows opening, so a
    /// player is not thrown out without having been shown the page.
    /// </summary>
    [Theory]
    [InlineData("web", "https://update.test/get?app=1", true, true)]
    [InlineData("web", "http://update.test/", true, true)]
    [InlineData("web", "ftp://update.test/app.apk", false, false)]
    [InlineData("web", "javascript:alert(1)", false, false)]
    [InlineData("web", "mailto:support@update.test", false, false)]
    [InlineData("web", "update.test/relative", false, false)]
    [InlineData("download", "https://update.test/app.apk", false, false)]
    [InlineData("Web", "https://update.test/", false, false)]
    [InlineData("", "", false, false)]
    public void A_forced_update_opens_only_a_web_page_and_quits_only_when_it_did(string type, string url, bool opens, bool quits)
    {
        var handler = Handler();
        AssetsUpdateHandler.force_update_type = type;
        AssetsUpdateHandler.force_update_url = url;
        AssetsUpdateHandler.force_update_version = "2.0";

        handler.ForceUpdate();
        Frames(1);

        // Compares the address as it was passed in, since Uri may normalise its other forms.
        Assert.Equal(opens ? [url] : [], Engine.Backend.OpenedUrls.Select(u => u.OriginalString));
        Assert.Equal(quits, Engine.Host.QuitRequested);
    }

    /// <summary>
    /// An empty name clears the whole cache and a named folder goes with its subfolders. Names that
    /// lead outside, an absolute path, "." and a missing folder remove nothing.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "pack", "other" }, true)]
    [InlineData("pack", new[] { "pack" }, false)]
    [InlineData("pack/deep", new[] { "pack/deep" }, false)]
    [InlineData("../outside", new string[0], false)]
    [InlineData("pack/../../outside", new string[0], false)]
    [InlineData("/tmp", new string[0], false)]
    [InlineData(".", new string[0], false)]
    [InlineData("missing", new string[0], false)]
    public void Clearing_the_download_cache_removes_only_folders_inside_it(string dir, string[] removed, bool whole)
    {
        var handler = Handler();
        // The folder names below are appended directly, so this path has to end with a separator.
        string root = GameDownloadUtils.GetCacheDir();
        // Lies beside the cache as the target of the escaping names; its file must survive each
        // row.
        string outside = Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        foreach (var folder in new[] { "pack/deep", "other" })
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(root + folder).FullName, "f.txt"), "f");
        MyPlayerPrefs.SetString(dir + GameDownloadSDK.LIST_FILE_MD5_TAG, "md5");

        handler.ClearDownloadCache(dir);

        Assert.Equal(whole, !Directory.Exists(root));
        // Clearing "pack" must also remove "pack/deep", while clearing "pack/deep" must leave
        // "pack". The added slash keeps a name that merely begins with the same letters from
        // counting as a subfolder.
        foreach (var folder in new[] { "pack", "pack/deep", "other" })
            Assert.Equal(whole || removed.Any(r => folder == r || folder.StartsWith(r + "/", StringComparison.Ordinal)), !Directory.Exists(root + folder));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        // The stored list MD5 goes only when something was removed; a rejected or missing folder
        // keeps it.
        Assert.Equal(whole || removed.Length > 0, !MyPlayerPrefs.HasKey(dir + GameDownloadSDK.LIST_FILE_MD5_TAG));
        if (dir == "missing")
            Assert.True(Console.Contains("传入了不存在的目录，dir=missing"));
    }

    /// <summary>
    /// Both clearing methods must have the same effect on the patch files and on the stored patch
    /// and pack state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_a_patch_cache_forgets_the_patches_and_the_packs(bool second)
    {
        var handler = Handler();
        string dir = GamePatchUtils.GetCacheDir();
        File.WriteAllText(dir + "a.zip", "zip");
        MyPlayerPrefs.SetString(GamePatchSDK.LIST_FILE_MD5_TAG, "list");
        MyPlayerPrefs.SetString(GamePatchUtils.LOCAL_HOT_VERSION, "7");
        MyPlayerPrefs.SetString(GameZipSDK.LIST_FILE_MD5_TAG, "zips");
        MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, "zips|a.zip");

        if (second)
            handler.ClearCache2();
        else
            handler.ClearCache();

        Assert.False(File.Exists(dir + "a.zip"));
        Assert.False(MyPlayerPrefs.HasKey(GamePatchSDK.LIST_FILE_MD5_TAG));
        Assert.False(MyPlayerPrefs.HasKey(GamePatchUtils.LOCAL_HOT_VERSION));
        // The pack entries are emptied, not deleted: the default "unset" would come back if the
        // key were missing. The two patch keys above must be gone altogether.
        Assert.Equal(string.Empty, MyPlayerPrefs.GetString(GameZipSDK.LIST_FILE_MD5_TAG, "unset"));
        Assert.Equal(string.Empty, MyPlayerPrefs.GetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, "unset"));
    }
}
