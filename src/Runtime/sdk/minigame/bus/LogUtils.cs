using Engine;

namespace VoVi.Orin.SDK;

/// <summary>The mini-game SDK's error line for an argument that must not be empty.</summary>
public class LogUtils
{
    public static void LogError(object message) => Debug.LogError(message + " can not be empty");

    public static void LogErrorFormat(object message) => Debug.LogErrorFormat("{0} can not be empty", message);
}
