namespace Engine;

/// <summary>
/// Where lines may break: after white space, and before or after a CJK character (those scripts have no spaces),
/// except that closing punctuation never starts a line and opening punctuation never ends one.
/// </summary>
internal static class TextBreaks
{
    public static bool IsWide(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
        || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6) || c >= 0x20000;

    /// <summary>Characters that must not begin a line.</summary>
    public static bool NoLineStart(int c) => c switch
    {
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’'
            or '…' or '・' or '〕' or '］' or '｝' or '～' or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' => true,
        _ => false,
    };

    /// <summary>Characters that must not end a line.</summary>
    public static bool NoLineEnd(int c) => c switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '〔' or '［' or '｛' or '(' or '[' or '{' => true,
        _ => false,
    };
}
