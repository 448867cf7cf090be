namespace ZarnSpace;

/// <summary>
/// The one bridge between the SDK layer and the channel SDK that logs the player in and takes payments. Operations
/// that start something answer later through the result dispatcher; none of them throws to its caller.
/// </summary>
public interface IChannel
{
    /// <summary>Whether the channel's native part is present and answers.</summary>
    bool CheckChannelNative();

    /// <summary>Where a test channel's URL table is fetched from.</summary>
    string? GetInitUrl();

    string? GetZarnCenterDomain();

    string? GetZarnRoleDomain();

    /// <summary>Starts the channel SDK; it answers 101 or 102 later.</summary>
    void InitSDK();

    /// <summary>Starts the channel's own login; it answers 111 with its login JSON, or 112.</summary>
    void Login();

    /// <summary>Hands the channel the JSON built after the backend login.</summary>
    void SetLoginExtension(string data);

    /// <summary>Channel-specific extension data, or null.</summary>
    Dictionary<string, object?>? GetSDKExtension();

    /// <summary>Starts the channel payment of an order the backend has created; it answers 121 or 122 later.</summary>
    void Pay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic);

    void ReportRoleInfoToChannel(ZarnRoleInfo roleInfo);

    /// <summary>True when the channel logs out itself (and reports 161).</summary>
    bool Logout();

    /// <summary>True when the channel switches accounts itself (and reports 171).</summary>
    bool SwitchLogin();

    /// <summary>True when the channel runs its own exit flow (its 141 quits the application).</summary>
    bool Exit();

    /// <summary>The channel id as decimal text: 100 or more is a production channel, below 100 a test channel.</summary>
    string? GetChannelId();

    string? GetSubChannelId();

    /// <summary>A named channel extension's immediate answer; the channel may also report 151 or 152 later.</summary>
    string? ExtendFunc(string funcName, Dictionary<string, object?> dictionary);

    /// <summary>Tells the channel about a result passing through the dispatcher.</summary>
    void NotifyNative(int code, string data);

    /// <summary>Hands the channel the backend's product list, {"product_list": [...]}; it answers 1505.</summary>
    void DealProductList(string data);

    /// <summary>A native SDK parameter ("Zarn_App_Key", "Shushu_AppId", "Shushu_ServerUrl", "isAutoLogin").</summary>
    string? GetZarnSDKParam(string key);

    /// <summary>A value of the local debug configuration file; empty when there is none.</summary>
    string GetDebugConfig(string key);
}
