using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The state of the zip-pack update (content-server roots, pack version), its cache folder and its list file. The
/// folder is the patch SDKs' "ZarnGamePatch"; an app-version change empties it before anything else.
/// </summary>
public sealed class GameZipCache
{
    public const string CACHE_DIR = GamePatchUtils.CACHE_DIR;
    public const string LIST_SETTING = "zip_list_setting.txt";

    private static readonly CdnRoots roots = new();
    private static GameZipCache? gameZipCache;

    /// <summary>Raised by one at each accepted <see cref="Init"/>; picks the root.</summary>
    public static int requestCount => roots.RequestCount;

    /// <summary>Content-server roots without a trailing "/"; only ever appended to.</summary>
    public List<string> baseCdns => roots.Roots;

    /// <summary>The pack version, a segment of the list and archive addresses.</summary>
    public string zipVersion => roots.Version ?? string.Empty;

    private GameZipCache()
    {
    }

    public static GameZipCache GetInstance() => gameZipCache ??= new GameZipCache();

    /// <summary>The record of unpacked archive names; null for an empty text.</summary>
    public static string[]? GetDecompressedFiles(string listStr) =>
        string.IsNullOrEmpty(listStr) ? null : listStr.Split('|');

    /// <summary>Adds the roots <paramref name="cdns"/> after the earlier ones and takes the pack version <paramref name="sub"/>.</summary>
    public void Init(List<object?>? cdns, string sub)
    {
        if (!roots.Init(cdns, sub ?? string.Empty, append: true))
            return;
        string cached = MyPlayerPrefs.GetString(GamePatchUtils.Local_Version, string.Empty);
        Log.i("cache version:" + cached);
        Log.i("Application.version:" + Application.version);
        if (Application.version != cached)
        {
            Log.i("GameZipCache version not same，delete all patch file ");
            ClearCache();
        }
    }

    public bool IsInit() => roots.IsInit();

    /// <summary>Deletes the cache folder with everything in it (the patch SDKs' files too) and empties both records.</summary>
    public void ClearCache()
    {
        string dir = GetCacheDir();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        MyPlayerPrefs.SetString(GameZipSDK.LIST_FILE_MD5_TAG, string.Empty);
        MyPlayerPrefs.SetString(ZarnZipHelper.DECOMPRESSED_FILES_TAG, string.Empty);
        MyPlayerPrefs.Save();
    }

    /// <summary>The cache folder under the persistent data folder, with a trailing "/"; made when missing.</summary>
    public string GetCacheDir() => PatchList.Folder(CACHE_DIR);

    /// <summary>The root of this request; the empty text when there is none.</summary>
    public string GetBaseCdn() => roots.GetBaseCdn();

    /// <summary>The list's address, with the time in milliseconds against caches.</summary>
    public string GetSettingsUrl() =>
        Address("list.settings?time=" + ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture));

    /// <summary>An archive's address, each segment of its name escaped.</summary>
    public string GetZipUrl(string name) => Address(PatchList.EscapePath(name));

    /// <summary>The archives of "zip_list_setting.txt" in list order; null when it is missing or cannot be read.</summary>
    public List<DownloadBean>? ParseListSetting() =>
        PatchList.ReadList(ZarnUtils.Join(GetCacheDir(), LIST_SETTING), Line2Bean);

    /// <summary>One list line as an archive to fetch; a <see cref="FormatException"/> for a line that cannot be used.</summary>
    public DownloadBean Line2Bean(string line)
    {
        try
        {
            var entry = PatchList.Parse(line);
            string localPath = PatchList.Inside(GetCacheDir(), entry.Name).Replace('\\', '/');
            return new DownloadBean(ZarnUtils.ToUrl(GetZipUrl(entry.Name)), localPath, entry.Md5, entry.Name, entry.Size, 3);
        }
        catch (FormatException)
        {
            Log.e("list.settings 解析出错");
            throw;
        }
    }

    /// <summary>
    /// The listed archives not on disk at their listed size, in list order; null without a list. After a list change
    /// a present archive of another size is deleted: nothing is resumed across lists.
    /// </summary>
    public List<DownloadBean>? GetNeedDownloadZip()
    {
        var list = ParseListSetting();
        if (list == null)
            return null;
        var needed = new List<DownloadBean>();
        foreach (var bean in list)
        {
            var file = new FileInfo(bean.localPath);
            if (file.Exists && file.Length == bean.size)
                continue;
            if (GameZipSDK.LIST_FILE_MODIFY && file.Exists)
                File.Delete(bean.localPath);
            needed.Add(bean);
        }
        return needed;
    }

    /// <summary>The state of a fresh run.</summary>
    internal static void Reset()
    {
        gameZipCache = null;
        roots.Reset();
    }

    // The root, the app version, the pack version, "GameRes", then the rest.
    private string Address(string rest) =>
        string.Join('/', GetBaseCdn(), Application.version, zipVersion, "GameRes", rest).Replace('\\', '/');
}
