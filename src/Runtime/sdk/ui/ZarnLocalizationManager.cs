using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// Turns the SDK's text keys into sentences of the current language from the built-in text table
/// "ZarnSDK/Localization/Localization" (a JSON object: key to {language code or "default": sentence}). The language
/// is the one the game set, stored under "Zarn_Language_Code", else the device's. Lives on "(zarnsdk_localization)".
/// </summary>
public sealed class ZarnLocalizationManager : MonoBehaviour
{
    public const string ObjectName = "(zarnsdk_localization)";
    public const string CACHE_LANGUAGE = "Zarn_Language_Code";
    private const string DefaultLanguage = "default";

    /// <summary>Text key to the sentence in the current language.</summary>
    public static Dictionary<string, string> localizationTexts = new();

    private static ZarnLocalizationManager? _instance;
    private static readonly object _lock = new();

    /// <summary>No component and no table: the next use loads it again.</summary>
    internal static void Reset()
    {
        lock (_lock)
            _instance = null;
        localizationTexts.Clear();
    }

    internal static string TablePath => ZarnUtils.Join("ZarnSDK", "Localization", "Localization");

    /// <summary>The component, made (and the table loaded) on first use.</summary>
    public static ZarnLocalizationManager GetInstance()
    {
        lock (_lock)
        {
            if (!_instance)
                _instance = SdkSceneObjects.FindOrCreate<ZarnLocalizationManager>(ObjectName);
            return _instance!;
        }
    }

    protected override void Awake() => LoadTable();

    /// <summary>The sentence for <paramref name="key"/>; the key itself when it is missing, empty or no key of the table.</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? GetLocalText(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return key;
        return localizationTexts.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The language the game set, else the device's.</summary>
    public static string GetLanguage() =>
        MyPlayerPrefs.HasKey(CACHE_LANGUAGE) ? MyPlayerPrefs.GetString(CACHE_LANGUAGE, ZarnLangCode.GetSystemLanguage()) : ZarnLangCode.GetSystemLanguage();

    /// <summary>Stores a known language code (any letter case, kept as the table spells it) and reloads the table; ignores anything else.</summary>
    public static void SetLanguage(string language)
    {
        string? code = ZarnLangCode.Find(language, strict: false);
        if (code == null)
            return;
        MyPlayerPrefs.SetString(CACHE_LANGUAGE, code);
        MyPlayerPrefs.Save();
        LoadTable();
    }

    private static void LoadTable()
    {
        localizationTexts.Clear();
        var table = ReadTable();
        if (table == null)
            return;
        string language = GetLanguage();
        if (!table.Values.Any(v => v is Dictionary<string, object?> entry && entry.ContainsKey(language)))
        {
            Debug.LogError("系统语言或设置的语言为Localization.son文件中未配置的语种，将使用default配置！请检查配置文件。");
            Debug.LogError("缓存语种：" + (MyPlayerPrefs.HasKey(CACHE_LANGUAGE) ? MyPlayerPrefs.GetString(CACHE_LANGUAGE, "") : "default string"));
            Debug.LogError("系统语种：" + Application.systemLanguage);
            language = DefaultLanguage;
        }
        foreach (var (key, value) in table)
        {
            // One incomplete entry must not turn every later text back into its key.
            if (value is not Dictionary<string, object?> entry || !entry.TryGetValue(language, out var text) || text == null)
            {
                Debug.LogError($"SDK text \"{key}\" has no \"{language}\" entry; it shows as its key.");
                continue;
            }
            localizationTexts[key] = text as string ?? Convert.ToString(text, CultureInfo.InvariantCulture) ?? key;
        }
    }

    private static Dictionary<string, object?>? ReadTable()
    {
        var asset = Resources.Load<TextAsset>(TablePath);
        if (asset == null)
        {
            Debug.LogError($"The SDK text table \"{TablePath}\" is missing: texts show as their keys.");
            return null;
        }
        try
        {
            return ZarnJson.DeserializeObject(asset.text);
        }
        catch (JsonException e)
        {
            Debug.LogError($"The SDK text table \"{TablePath}\" is not a JSON object: {e.Message}");
            return null;
        }
    }
}
