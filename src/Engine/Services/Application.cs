/*
 * Keeps process-wide application state: folder paths, identity, platform, language and frame rate,
 * plus focus and quit notifications. The static constructor runs Reset, so the strings are empty
 * or defaulted rather than null until Configure copies an EngineOptions over them. The persistent,
 * temporary and data paths derive from one root computed by DataRoot, which OpenDataFolder and the
 * path helpers taking options also use, so they agree before and after Configure. Reachability,
 * frame rate and URL opening go through Platform.Current, and each copes with there being none.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Values follow position, starting with Afrikaans at 0, which makes English 10. Inserting a name
/// in the middle shifts the number of each later one, which matters wherever the number is stored.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

/// <summary>Application services: folders, identity, platform, lifecycle and console events.</summary>
public static partial class Application
{
    /// <summary>
    /// Reset puts -1 here, which counts as "as fast as it can", like 0.
    /// </summary>
    private static int targetFps;
    /// <summary>
    /// Null means the options forced nothing, so the value is worked out on each read.
    /// </summary>
    private static NetworkReachability? reachabilityOverride;
    private static RuntimePlatform? platformOverride;

    static Application() => Reset();

    public static string persistentDataPath { get; private set; }
    public static string temporaryCachePath { get; private set; }
    public static string dataPath { get; private set; }
    public static string streamingAssetsPath { get; private set; }

    /// <summary>
    /// Without an override, isEditor alone picks between the two Linux values; the host system is
    /// not examined.
    /// </summary>
    public static RuntimePlatform platform => platformOverride ?? (isEditor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer);
    public static bool isEditor { get; private set; }
    /// <summary>Whether an engine runs: from its start to its disposal.</summary>
    public static bool isPlaying { get; internal set; }
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static string version { get; private set; }
    public static string identifier { get; private set; }
    public static string productName { get; private set; }
    public static string companyName { get; private set; }
    public static SystemLanguage systemLanguage { get; private set; }
    public static bool runInBackground { get; set; }
    public static ThreadPriority backgroundLoadingPriority { get; set; }

    /// <summary>
    /// Three sources are asked in order: the running platform, the override from the options, then
    /// the system's network interfaces. A value reported by the platform therefore wins over the
    /// override.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (Platform.Current?.Reachability is { } reported)
                return reported;
            if (reachabilityOverride is { } r)
                return r;
            try
            {
                // This tells whether some network interface is up, not what kind it is, so carrier
                // data can come only from the two sources above.
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Frames per second the loop aims at; 0 or less runs as fast as it can (headless: 60).</summary>
    public static int targetFrameRate
    {
        get => targetFps;
        set
        {
            // Stored first, so the getter returns the new value even when there is no platform to
            // pass it to.
            targetFps = value;
            Platform.Current?.SetTargetFrameRate(value);
        }
    }

    /// <summary>
    /// Reset drops the subscribers of both events, so handlers must subscribe again after it.
    /// </summary>
    public static event Action<bool>? focusChanged;
    public static event Action? quitting;

    /// <summary>Opens an absolute http, https or mailto URL with the desktop's opener; anything else is refused.</summary>
    public static void OpenURL(string url)
    {
        // TryCreate returns false for null or malformed text, so such input is logged and refused
        // rather than thrown. Uri lowercases the scheme, so "HTTPS" passes, while a rooted file
        // path or a file URL fails the scheme test.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Debug.LogError($"OpenURL refused '{url}': only absolute http, https and mailto URLs are opened.");
            return;
        }
        // Checked after the URL, so a refused URL logs an error whether or not an engine runs.
        if (Platform.Current is not { } platform)
        {
            Debug.LogWarning($"OpenURL '{url}' ignored: the engine is not running.");
            return;
        }
        platform.OpenUrl(uri);
    }

    /// <summary>Ends the frame loop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Whether the frame loop ends after this frame: asked by the application, or the window was closed.</summary>
    internal static bool QuitRequested { get; set; }

    /// <summary>
    /// Only records the code and sets the quit flag. The process is not ended here, so the current
    /// frame still finishes.
    /// </summary>
    public static void Quit(int exitCode)
    {
        Environment.ExitCode = exitCode;
        Quit();
    }

    /// <summary>
    /// An exception from a handler is logged and does not reach the caller, but it ends that round:
    /// handlers subscribed after the failing one are not called.
    /// </summary>
    internal static void RaiseFocusChanged(bool focus)
    {
        try { focusChanged?.Invoke(focus); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Computes paths without creating any folder; OpenDataFolder does that. The frame rate,
    /// background settings and event subscribers keep their values.
    /// </summary>
    internal static void Configure(EngineOptions options)
    {
        productName = options.ProductName;
        companyName = options.CompanyName;
        version = options.Version;
        identifier = options.Identifier;
        isEditor = options.IsEditor;
        reachabilityOverride = options.Reachability;
        platformOverride = options.Platform;
        Screen.SafeAreaOverride = options.SafeArea;
        systemLanguage = options.SystemLanguage ?? DetectLanguage();
        var root = DataRoot(options);
        persistentDataPath = Path.Combine(root, PersistentFolder);
        temporaryCachePath = TemporaryCachePath(root);
        dataPath = DataPath(root);
        // Lies beside the program's binaries by default, not under the data root.
        streamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    }

    /// <summary>Takes the data folder of an engine started with <paramref name="options"/>, its three folders created.</summary>
    internal static DataFolder OpenDataFolder(EngineOptions options) =>
        DataFolder.Open(DataRoot(options), PersistentFolder, TemporaryFolder, DataFolderName);

    /// <summary>As before any engine ran: no folders or identity, the default version, language and priorities.</summary>
    [MemberNotNull(nameof(persistentDataPath), nameof(temporaryCachePath), nameof(dataPath), nameof(streamingAssetsPath),
        nameof(version), nameof(identifier), nameof(productName), nameof(companyName))]
    internal static void Reset()
    {
        persistentDataPath = temporaryCachePath = dataPath = streamingAssetsPath = string.Empty;
        version = "1.0.0";
        identifier = productName = companyName = string.Empty;
        isEditor = false;
        systemLanguage = SystemLanguage.English;
        backgroundLoadingPriority = ThreadPriority.Normal;
        reachabilityOverride = null;
        platformOverride = null;
        Screen.SafeAreaOverride = null;
        // Assigning null inside the declaring class removes all handlers at once.
        focusChanged = null;
        quitting = null;
        runInBackground = false;
        // Sets the field, not the property, so a running platform is not told.
        targetFps = -1;
    }

    /// <summary>The <see cref="temporaryCachePath"/> an engine started with <paramref name="options"/> will have.</summary>
    public static string TemporaryCachePathOf(EngineOptions options) => TemporaryCachePath(DataRoot(options));

    /// <summary>The <see cref="dataPath"/> an engine started with <paramref name="options"/> will have.</summary>
    internal static string DataPathOf(EngineOptions options) => DataPath(DataRoot(options));

    /// <summary>
    /// Shared by the path helpers and OpenDataFolder, so the folders created are the ones the
    /// properties name.
    /// </summary>
    private const string PersistentFolder = "persistent";
    private const string TemporaryFolder = "temp";
    private const string DataFolderName = "data";

    private static string TemporaryCachePath(string root) => Path.Combine(root, TemporaryFolder);

    private static string DataPath(string root) => Path.Combine(root, DataFolderName);

    /// <summary>
    /// An explicit root is used as given; company and product names enter only the default one.
    /// </summary>
    private static string DataRoot(EngineOptions options) => options.DataRoot ?? DefaultRoot(options);

    private static string DefaultRoot(EngineOptions options)
    {
        // Unset or empty falls back to .local/share in the user's home. Company "My Co" with
        // product "Game" then ends in .local/share/My_Co/Game.
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, Sanitize(options.CompanyName), Sanitize(options.ProductName));
    }

    /// <summary>
    /// Makes one folder name out of free text: "a/b: c" becomes "a_b__c". Different names can meet,
    /// as "A B" and "A_B" do.
    /// </summary>
    internal static string Sanitize(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray();
        // Trimming dots turns "." and ".." into an empty string, and then "_", so a name cannot
        // point at the current or parent folder.
        var s = new string(chars).Trim('.');
        return s.Length == 0 ? "_" : s;
    }

    private static SystemLanguage DetectLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        var lang = Environment.GetEnvironmentVariable("LANG");
        // The culture's name is empty for the invariant culture, and then LANG stands in:
        // "zh_TW.UTF-8" still gives traditional Chinese. This name serves the Chinese test alone.
        string name = culture.Name.Length > 0 ? culture.Name : lang ?? string.Empty;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Taiwan, Hong Kong or an explicit Hant script means traditional; any other "zh" name,
            // such as "zh-CN" or plain "zh", means simplified.
            return name.Contains("TW", StringComparison.OrdinalIgnoreCase) || name.Contains("HK", StringComparison.OrdinalIgnoreCase) ||
                   name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        var two = culture.TwoLetterISOLanguageName;
        // "iv" is the invariant culture's code. A code not listed gives English, so "nl" does not
        // yield Dutch, and Unknown is never returned.
        return two switch
        {
            "en" or "iv" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.English,
        };
    }
}
