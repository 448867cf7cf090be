using VAzir.Log;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>Foundation log sink writing to the engine console, the first line of each entry coloured by level.</summary>
public class OrinLogger : ILogger
{
    public static readonly string LOG_COLOR_KEY = "<color=#{0}>{1}</color>";
    public static readonly string LOG_COLOR_KEY_HEAD = "<color=#{0}>";
    public static readonly string LOG_COLOR_KEY_TAIL = "</color>";

    /// <summary>Colours by level: debug, info, warning, error.</summary>
    public static readonly string[] LOG_COLOR_LEVEL = { "949494", "5FA1E3", "D8C10B", "E53D3D" };

    /// <summary>Installs the engine-console sink in the foundation logger.</summary>
    public static void Initialize() => FoundationLog.Init(new OrinLogger());

    public void Debug(string message) => global::Engine.Debug.Log(GetColorLog(message, 0));

    public void Info(string message) => global::Engine.Debug.Log(GetColorLog(message, 1));

    public void Warning(string message) => global::Engine.Debug.LogWarning(GetColorLog(message, 2));

    public void Error(string message) => global::Engine.Debug.LogError(GetColorLog(message, 3));

    private static string GetColorLog(string? message, int level)
    {
        message ??= string.Empty;
        string color = LOG_COLOR_LEVEL[level];
        int lineEnd = message.IndexOf('\n');
        if (lineEnd < 0)
            return string.Format(LOG_COLOR_KEY, color, message);
        // Only the first line is coloured: a tag spanning lines breaks the console's rich text.
        return string.Concat(string.Format(LOG_COLOR_KEY_HEAD, color), message.AsSpan(0, lineEnd), LOG_COLOR_KEY_TAIL,
            message.AsSpan(lineEnd));
    }
}
