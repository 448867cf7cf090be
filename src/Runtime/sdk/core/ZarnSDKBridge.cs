using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The receiver on the scene object "(zarnsdk_callback)": native hosts send their results here, and every queued
/// listener call runs here, on the main thread, in the per-frame drain.
/// </summary>
public sealed class ZarnSDKBridge : MonoBehaviour
{
    public const string ObjectName = "(zarnsdk_callback)";

    private static readonly object obj = new();
    private static readonly ConcurrentQueue<Action> actions = new();
    private static ZarnSDKBridge? instance;

    private Action? current;

    /// <summary>The queued action being run now, if any.</summary>
    internal Action? Current => current;

    /// <summary>The receiver, found or created (and kept across scene changes) on first use.</summary>
    public static ZarnSDKBridge GetInstance()
    {
        lock (obj)
        {
            if (!instance)
                instance = SdkSceneObjects.FindOrCreate<ZarnSDKBridge>(ObjectName);
            return instance!;
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next drain on the main thread; any thread may call this.</summary>
    public static void PostCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    /// <summary>The Android activity's result message: {"code", "msg"}.</summary>
    public void OnAndroidResult(string jsonData) => OnJsonResult(jsonData);

    public void OnIOSResult(string jsonData) => OnJsonResult(jsonData);

    /// <summary>Results of the default channel and the default tools.</summary>
    public void OnPCResult(int code, string result) => Dispatch(code, result);

    public void OnHarmonyResult(int code, string result) => Dispatch(code, result);

    protected override void Update() => Drain();

    /// <summary>
    /// Runs the queued actions, oldest first, including those queued meanwhile; one that throws ends this frame's
    /// drain and the rest wait for the next frame.
    /// </summary>
    internal void Drain()
    {
        while (actions.TryDequeue(out var action))
        {
            current = action;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                break;
            }
            finally
            {
                current = null;
            }
        }
    }

    private static void OnJsonResult(string jsonData)
    {
        // A message without a usable code or text is not dispatched; the engine console shows the error (without
        // the message, which may carry the channel's login tokens).
        var message = ZarnJson.DeserializeObject(jsonData);
        if (!message.TryGetValue("code", out var code) || code == null)
            throw new FormatException("The SDK result has no \"code\".");
        if (!message.TryGetValue("msg", out var msg) || msg == null)
            throw new FormatException("The SDK result has no \"msg\".");
        int value = int.Parse(Convert.ToString(code, CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Dispatch(value, msg as string ?? ZarnJson.Serialize(msg));
    }

    // A channel's login failure always passes the user-auth interceptor's inner-code branch.
    private static void Dispatch(int code, string text) =>
        ZarnListenerHandler.Instance.OnResult(code == ZarnSDKCode.Login_Fail ? ZarnSDKInnerCode.Login_Three_SDK_Fail : code, text, false);

    /// <summary>Drops what is queued (a new run in the same process).</summary>
    internal static void Reset()
    {
        lock (obj)
            instance = null;
        actions.Clear();
    }
}
