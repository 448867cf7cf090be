using System.Text.Json;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Handlers;

/// <summary>
/// A device with the native SDK, on the scripted Java runtime: a production channel whose activity answers the
/// channel methods a login, a product list and a payment use, and posts its results ({"code", "msg"}) to the SDK's
/// callback object as a device does. What the SDK hands it is recorded.
/// </summary>
public sealed class ScriptedDevice : IDisposable
{
    public const string AppKey = "KEY";

    public ScriptedDevice(SdkBackendStandIn backend, string channelId)
    {
        backend.AppKey = AppKey;
        Java = ScriptedJavaRuntime.Install();
        Java.AddMixSdk();
        Java.ActivityClass
            .Method("getChannelId", _ => channelId)
            .Method("getSubChannelId", _ => "0")
            .Method("getZarnCenterDomain", _ => backend.BaseUrl)
            .Method("getZarnRoleDomain", _ => backend.BaseUrl)
            .Method("getZarnSDKParam", args => Param((string)args[0]!))
            .Method("notifyNative", _ => "")
            .Method("callPluginFunc", _ => { })
            .Method("callPluginFuncWithReturn", args => Tools.GetValueOrDefault((string)args[1]!))
            .Method("login", _ =>
            {
                Logins++;
                if (LoginResult is { } result)
                    Java.SendResult(ZarnSDKCode.Login_Suc, result);
            })
            .Method("setLoginExtension", args => LoginExtensions.Add((string)args[0]!))
            .Method("getSDKExtension", _ => Extension)
            .Method("dealProductList", args =>
            {
                ProductLists.Add((string)args[0]!);
                if (StoreProducts != null)
                    Java.SendResult(ZarnSDKInnerCode.Get_Product_List_Entity_Result, StoreProducts);
            })
            .Method("pay", args =>
            {
                string json = (string)args[0]!;
                Pays.Add(json);
                Java.SendResult(ZarnSDKCode.Pay_Suc, JsonDocument.Parse(json).RootElement.GetProperty("orderId").GetString() ?? "");
            })
            .Method("submitExtraData", _ => { })
            .Method("isSupportLogout", _ => true)
            .Method("logout", _ => Java.SendResult(ZarnSDKCode.Logout_Suc, ZarnTextCode.LOGOUT_SUC))
            .Method("isSupportSwitchLogin", _ => true)
            .Method("switchLogin", _ => Java.SendResult(ZarnSDKCode.Switch_Account_Suc, SwitchResult));
    }

    public ScriptedJavaRuntime Java { get; }

    /// <summary>The channel's login JSON posted as 111 when the game logs in; null: the activity answers nothing.</summary>
    public string? LoginResult { get; set; } = LoginJson("u1");

    /// <summary>The login JSON of the account switched to.</summary>
    public string SwitchResult { get; set; } = LoginJson("u2");

    /// <summary>The channel's automatic-login switch ("isAutoLogin").</summary>
    public string AutoLogin { get; set; } = "1";

    /// <summary>The channel's extension map as JSON ("ls_", "tgs_" and order entries); null: the channel has none.</summary>
    public string? Extension { get; set; } = "{}";

    /// <summary>The store's product data answered as 1505 to a product list; null: no answer.</summary>
    public string? StoreProducts { get; set; }

    /// <summary>What the device tools' plugin answers, by method ("getOSVersion", ...).</summary>
    public Dictionary<string, string> Tools { get; } = new();

    public int Logins { get; private set; }

    public List<string> LoginExtensions { get; } = new();

    public List<string> ProductLists { get; } = new();

    public List<string> Pays { get; } = new();

    /// <summary>A channel login result: the channel user and its token.</summary>
    public static string LoginJson(string uid, string token = "ct") =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["uid"] = uid, ["token"] = token, ["channel"] = "demo" });

    public void Dispose() => Java.Dispose();

    private string Param(string key) => key switch
    {
        ZarnSDKAndroid.AppKeyParam => AppKey,
        "isAutoLogin" => AutoLogin,
        _ => "",
    };
}
