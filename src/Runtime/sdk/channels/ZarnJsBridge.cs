using System.Globalization;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The calling side of the mini-game host page bridge: numbers callbacks, hands calls to the JavaScript hook and
/// starts the bridge. Here the hook only logs, and nothing in the system starts the bridge. Main thread only.
/// </summary>
public static class ZarnJsBridge
{
    /// <summary>Attribution of the host launch (source, advertising click id, advertising channel), kept for host builds.</summary>
    public static string from = string.Empty;

    public static string gdt_vid = string.Empty;

    public static string ad_chanel = string.Empty;

    /// <summary>The host page behind the hook; only tests set it.</summary>
    internal static Action<string, string?, int>? Page;

    /// <summary>
    /// Starts the bridge: the host adapter, the receiver object "QJSDK_MainGameObject", and the page's "init",
    /// whose answer raises 101, or 102 with the error and its arguments.
    /// </summary>
    public static void Init()
    {
        WebGLPlatformFactory.GetInstance().Init(static _ => { });
        ZarnJsBridgeCore.Create();
        Call("init", string.Empty, static (error, args) =>
        {
            if (string.IsNullOrWhiteSpace(error))
            {
                ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Suc, string.Empty, false);
                return;
            }
            Log.e(error);
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Fail, error + ": " + args, false);
        });
    }

    /// <summary>Calls the page's <paramref name="name"/>; <paramref name="callback"/> hears its answer. Returns nothing.</summary>
    public static string? Call(string name, string? args, JsCallback callback)
    {
        int id = ZarnJsBridgeCore.SetCallback(callback);
        QJSDK_Call_JS(name, args, id);
        return null;
    }

    /// <summary>Calls the page's <paramref name="name"/> without waiting for an answer. Returns nothing.</summary>
    public static string? Call(string name, string? args)
    {
        Debug.Log("QJSDK_CS\t\tready to calling js function: " + name + ", args: " + args);
        QJSDK_Call_JS(name, args, 0);
        return null;
    }

    public static void SetGlobalCallback(GlobalJsCallback? callback) => ZarnJsBridgeCore.SetGlobalCallback(callback);

    /// <summary>The one point where calls would leave for the page; on this system it only logs them.</summary>
    public static string? QJSDK_Call_JS(string name, string? args, int callbackID)
    {
        Debug.LogWarning("ZarnSDK Calling JS: " + name + ", " + args + ", " + callbackID.ToString(CultureInfo.InvariantCulture));
        Page?.Invoke(name, args, callbackID);
        return null;
    }

    /// <summary>Forgets the attribution and the page (a new run in the same process).</summary>
    internal static void Reset()
    {
        from = gdt_vid = ad_chanel = string.Empty;
        Page = null;
    }
}
