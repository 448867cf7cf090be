using Engine;
using WebGLAdapter;

/// <summary>
/// The current language of language-dependent resources. Their files lie under "Language" in the built-in resources,
/// one folder per language code, and their paths name that folder "%L%". The code is "cn" at start; it is not read
/// back from the stored setting.
/// </summary>
public static class Language
{
    public const string LanguageKey = "%L%";
    public const string DefaultLanguageName = "cn";

    /// <summary>The root folder of language-dependent resources, and the key of the stored setting.</summary>
    public const string LanguageDirectorPath = "Language";

    private const string ResourcesPrefix = "Assets/Resources/";

    private static string current = DefaultLanguageName;

    public static string Current => current;

    /// <summary>Makes <paramref name="language"/> the current code and stores it under "Language".</summary>
    public static void SetLanguage(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        current = language;
        MyPlayerPrefs.SetString(LanguageDirectorPath, language);
    }

    /// <summary>A path below "Language" with every "%L%" replaced by the current code; any other path as it is.</summary>
    public static string ReplaceAssetPath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return assetPath.StartsWith(LanguageDirectorPath, StringComparison.Ordinal)
            ? assetPath.Replace(LanguageKey, current, StringComparison.Ordinal)
            : assetPath;
    }

    /// <summary>The built-in resource of type <typeparamref name="T"/> at the path in the current language, or none.</summary>
    internal static T? LoadAsset<T>(string assetPath) where T : EngineObject => Resources.Load<T>(ReplaceAssetPath(assetPath));

    /// <summary>
    /// The placeholder resource path of a language-dependent file's project path
    /// ("Assets/Resources/Language/en/ui/title.png" gives "Language/%L%/ui/title"); "" for a file elsewhere.
    /// </summary>
    internal static string AssetPathToLanguagePath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!assetPath.StartsWith(ResourcesPrefix, StringComparison.Ordinal))
            return string.Empty;
        var path = assetPath[ResourcesPrefix.Length..];
        int dot = path.LastIndexOf('.');
        if (dot > path.LastIndexOf('/'))
            path = path[..dot];
        if (!path.StartsWith(LanguageDirectorPath + "/", StringComparison.Ordinal))
            return string.Empty;
        int t = path.IndexOf('/', LanguageDirectorPath.Length + 1);
        return LanguageDirectorPath + "/" + LanguageKey + "/" + (t == -1 ? path : path[(t + 1)..]);
    }

    /// <summary>Back to "cn", as at the start of a run.</summary>
    internal static void Reset() => current = DefaultLanguageName;
}
