using Engine;

namespace ZarnSpace;

/// <summary>
/// The channel SDK living in the Android activity, reached through the engine's Java bridge. Every bridge failure
/// (no runtime, no activity, a missing method) is written to the engine console and answered with the call's
/// default: nothing, false or null.
/// </summary>
public sealed class ZarnSDKAndroid : IChannel
{
    public const string AppKeyParam = "Zarn_App_Key";

    // A missing runtime or activity is a fact of the whole process: the core's channel choice and the throw-away
    // channel of every native check would each write it again. Each such line is written once per Java runtime.
    private static readonly object toldGate = new();
    private static readonly HashSet<string> told = new(StringComparer.Ordinal);
    private static object? toldRuntime;

    /// <summary>The current activity, or null when it could not be reached.</summary>
    private readonly JavaObject? jo;

    public ZarnSDKAndroid()
    {
        // Without a Java runtime the answer comes without an exception: a desktop start asks this several times.
        if (!ZarnNative.TryGetCurrentActivity(out jo, out string? failure))
        {
            string line = "The Android activity is not available: " + failure;
            if (FirstTelling(line))
                Debug.LogWarning(line);
        }
    }

    public bool CheckChannelNative()
    {
        if (!JavaClass.TryUse(ZarnNative.MixSDKClass, sdk =>
            {
                using var instance = ZarnNative.SdkInstance(sdk);
                return instance.Call<string>(ZarnNative.GetZarnSDKVersion);
            }, out string? version, out string? failure))
        {
            if (FirstTelling(failure))
                Log.e(failure);
            return false;
        }
        Log.i("ZarnMixSDK Version: " + version);
        return true;
    }

    private static bool FirstTelling(string line)
    {
        lock (toldGate)
        {
            var runtime = JavaRuntime.Current;
            if (!ReferenceEquals(runtime, toldRuntime) || told.Count >= 64)
            {
                told.Clear();
                toldRuntime = runtime;
            }
            return told.Add(line);
        }
    }

    /// <summary>Forgets which bridge failures were written (a new run in the same process).</summary>
    internal static void ResetToldFailures()
    {
        lock (toldGate)
        {
            told.Clear();
            toldRuntime = null;
        }
    }

    public string? GetInitUrl() => CallString(ZarnNative.GetInitUrl);

    public string? GetZarnCenterDomain() => CallString(ZarnNative.GetZarnCenterDomain);

    public string? GetZarnRoleDomain() => CallString(ZarnNative.GetZarnRoleDomain);

    /// <summary>The activity starts its channel SDK on its own and reports 101 or 102.</summary>
    public void InitSDK()
    {
    }

    public void Login() => Call(ZarnNative.Login);

    public void SetLoginExtension(string data) => Call(ZarnNative.SetLoginExtension, data);

    public Dictionary<string, object?>? GetSDKExtension()
    {
        string? text = CallString(ZarnNative.GetSDKExtension);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return ZarnJson.Deserialize(text) as Dictionary<string, object?>;
        }
        catch (Exception e)
        {
            Log.e("getSDKExtension is not JSON: " + e.Message);
            return null;
        }
    }

    public void Pay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic) =>
        Call(ZarnNative.Pay, () => [ZarnUtils.encodePayParams(payInfo, productDic)]);

    public void ReportRoleInfoToChannel(ZarnRoleInfo roleInfo) =>
        Call(ZarnNative.SubmitExtraData, () => [ZarnUtils.encodeGameData(roleInfo)]);

    public bool Logout() => Supported(ZarnNative.IsSupportLogout, ZarnNative.Logout);

    public bool SwitchLogin() => Supported(ZarnNative.IsSupportSwitchLogin, ZarnNative.SwitchLogin);

    public bool Exit() => Supported(ZarnNative.IsSupportExit, ZarnNative.Exit);

    public string? GetChannelId() => CallString(ZarnNative.GetChannelId);

    public string? GetSubChannelId() => CallString(ZarnNative.GetSubChannelId);

    public string? ExtendFunc(string funcName, Dictionary<string, object?> dictionary) =>
        CallString(ZarnNative.ExtendFunc, () => [funcName, ZarnJson.Serialize(dictionary ?? new Dictionary<string, object?>())]);

    // The activity's method answers a String (it is only found with that signature); the answer means nothing.
    public void NotifyNative(int code, string data) => CallString(ZarnNative.NotifyNative, () => [code, data]);

    public void DealProductList(string data) => Call(ZarnNative.DealProductList, data);

    public string? GetZarnSDKParam(string key) => CallString(ZarnNative.GetZarnSDKParam, key);

    public string GetDebugConfig(string key) => ZarnDebugConfig.Get(key);

    // Action called only when its support query answers true.
    private bool Supported(string query, string action)
    {
        if (!CallBool(query))
            return false;
        Call(action);
        return true;
    }

    private void Call(string method, params object?[] args) => Call(method, () => args);

    private void Call(string method, Func<object?[]> args)
    {
        try
        {
            Activity(method).Call(method, args());
        }
        catch (Exception e)
        {
            Failed(method, e);
        }
    }

    private bool CallBool(string method)
    {
        try
        {
            return Activity(method).Call<bool>(method);
        }
        catch (Exception e)
        {
            Failed(method, e);
            return false;
        }
    }

    private string? CallString(string method, params object?[] args) => CallString(method, () => args);

    private string? CallString(string method, Func<object?[]> args)
    {
        try
        {
            return Activity(method).Call<string>(method, args());
        }
        catch (Exception e)
        {
            Failed(method, e);
            return null;
        }
    }

    private JavaObject Activity(string method) =>
        jo ?? throw new JavaException($"no Android activity to call '{method}' on");

    private static void Failed(string method, Exception e) =>
        Debug.LogError($"ZarnSDKAndroid.{method} failed: {e.Message}");
}
