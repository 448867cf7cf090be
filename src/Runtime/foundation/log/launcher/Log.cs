using FoundationLog = VAzir.Log.Log;

/// <summary>
/// The launcher-side logger: filters by its own level bits and writes each line straight to the engine console,
/// prefixed by the level's tag and with its first line wrapped in the level's colour.
/// </summary>
public class Log
{
    private const LogLevel DefaultLevel = LogLevel.debug;

    /// <summary>The active level bits.</summary>
    public static LogLevel level = DefaultLevel;

    /// <summary>While false nothing at all is written.</summary>
    public static bool useOrinLog = true;

    /// <summary>Every level on, and writing.</summary>
    internal static void Reset()
    {
        level = DefaultLevel;
        useOrinLog = true;
    }

    /// <summary>The foundation logger's mask for each launcher level, so one configured level drives both loggers.</summary>
    public static readonly Dictionary<LogLevel, FoundationLog.LogLevel> logLevelDic = new()
    {
        [LogLevel.debug] = FoundationLog.LogLevel.Debug,
        [LogLevel.info] = FoundationLog.LogLevel.Info,
        [LogLevel.warning] = FoundationLog.LogLevel.Warning,
        [LogLevel.error] = FoundationLog.LogLevel.Error,
        [LogLevel.debug_level] = FoundationLog.LogLevel.Debug,
        [LogLevel.info_level] = FoundationLog.LogLevel.Info,
        [LogLevel.warning_level] = FoundationLog.LogLevel.Warning,
    };

    public const string FormatKey_Color_Single = "<color=#{0}>{1}</color>";
    public const string FormatKey_Color_Multiple = "<color=#{0}>{1}</color>{2}";

    /// <summary>Colours by colour index: debug, info, warning, error, and a spare red.</summary>
    public static readonly string[] Define_Log_Color = { "949494", "5FA1E3", "B09D00", "E53D3D", "E53D3D" };

    public static void debug(object? message)
    {
        if ((level & LogLevel.debug_level) == 0 || !useOrinLog)
            return;
        global::Engine.Debug.Log(CreateColorInfo("[Debug] : " + message, 0));
    }

    public static void info(object? message)
    {
        if ((level & LogLevel.info_level) == 0 || !useOrinLog)
            return;
        global::Engine.Debug.Log(CreateColorInfo("[Info] : " + message, 1));
    }

    public static void warning(object? message)
    {
        if ((level & LogLevel.warning_level) == 0 || !useOrinLog)
            return;
        global::Engine.Debug.LogWarning(CreateColorInfo("[Warning] : " + message, 2));
    }

    /// <summary>Writes the red line (unless <paramref name="message"/> is null), then the exception as its own entry.</summary>
    public static void error(object? message, Exception? e = null)
    {
        if ((level & LogLevel.error_level) == 0 || !useOrinLog)
            return;
        if (message != null)
            global::Engine.Debug.LogError(CreateColorInfo("[Error] : " + message, 3));
        if (e != null)
            global::Engine.Debug.LogException(e);
    }

    /// <summary>As <see cref="error(object?, Exception?)"/>; <paramref name="dialog"/> is ignored.</summary>
    public static void error(object? message, Exception? e, bool dialog) => error(message, e);

    private static string GetColorByLevel(int index) => Define_Log_Color[index];

    private static string CreateColorInfo(object? message, int debugIndex)
    {
        string color = GetColorByLevel(debugIndex);
        string text = message?.ToString() ?? string.Empty;
        int lineFeed = text.IndexOf('\n');
        if (lineFeed < 0)
            return string.Format(FormatKey_Color_Single, color, text);
        return string.Format(FormatKey_Color_Multiple, color, text[..lineFeed], text[lineFeed..]);
    }
}
