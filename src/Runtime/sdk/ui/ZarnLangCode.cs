using Engine;

namespace ZarnSpace;

/// <summary>The language codes of the SDK text table and the device language's code.</summary>
public static class ZarnLangCode
{
    public const string zh_CN = "zh-CN";
    public const string zh_TW = "zh-TW";
    public const string zh_MO = "zh-MO";
    public const string zh_HK = "zh-HK";
    public const string zh_SG = "zh-SG";
    public const string en = "en";
    public const string fr = "fr";
    public const string ja = "ja";
    public const string ko = "ko";
    public const string ru = "ru";
    public const string vi = "vi";
    public const string de = "de";
    public const string pt = "pt";
    public const string th = "th";
    public const string es = "es";
    public const string id = "id";

    private static readonly Dictionary<ZarnLangEnum, string> CodeMap = new()
    {
        [ZarnLangEnum.zh_CN] = zh_CN,
        [ZarnLangEnum.zh_TW] = zh_TW,
        [ZarnLangEnum.zh_MO] = zh_MO,
        [ZarnLangEnum.zh_HK] = zh_HK,
        [ZarnLangEnum.zh_SG] = zh_SG,
        [ZarnLangEnum.en] = en,
        [ZarnLangEnum.fr] = fr,
        [ZarnLangEnum.ja] = ja,
        [ZarnLangEnum.ko] = ko,
        [ZarnLangEnum.ru] = ru,
        [ZarnLangEnum.vi] = vi,
        [ZarnLangEnum.de] = de,
        [ZarnLangEnum.pt] = pt,
        [ZarnLangEnum.th] = th,
        [ZarnLangEnum.es] = es,
        [ZarnLangEnum.id] = id,
    };

    public static Dictionary<ZarnLangEnum, string> GetLangCodeMap() => new(CodeMap);

    /// <summary>Whether <paramref name="language"/> is one of the codes: exactly with <paramref name="strict"/>, in any letter case without.</summary>
    public static bool IsValid(string? language, bool strict) => Find(language, strict) != null;

    /// <summary>The table's own spelling of <paramref name="language"/> ("en" for "EN"); null when it is no code.</summary>
    internal static string? Find(string? language, bool strict) =>
        language == null ? null : CodeTables.Find(CodeMap.Values, language, strict);

    /// <summary>The code of the device's language; every language without its own code (Simplified Chinese among them) is "zh-CN".</summary>
    public static string GetSystemLanguage() => Application.systemLanguage switch
    {
        SystemLanguage.English => en,
        SystemLanguage.French => fr,
        SystemLanguage.German => de,
        SystemLanguage.Japanese => ja,
        SystemLanguage.Korean => ko,
        SystemLanguage.Russian => ru,
        SystemLanguage.Vietnamese => vi,
        SystemLanguage.ChineseTraditional => zh_TW,
        _ => zh_CN,
    };
}
