using System.Globalization;
using Engine;
using WebGLAdapter;
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// Host-native features of mini-game hosts: desktop shortcuts, the second-floor entry and its icon, a content check,
/// and native buttons drawn by the host (simple buttons that take the Touch module's touches, and the game-club
/// button). The host's answers become plain yes or no. Main thread only.
/// </summary>
public abstract partial class Native : SdkModudle
{
    /// <summary>The game's channel and page on the host, sent with the second-floor icon query; this build has none.</summary>
    public const string SecondFloorChannelId = "";
    public const string SecondFloorPageCid = "";

    protected internal override void Initialize()
    {
        Touch.RegisterTouchStart(OnTouchStart);
        Touch.RegisterTouchMove(OnTouchMove);
        Touch.RegisterTouchEnd(OnTouchEnd);
    }

    protected internal override void Release()
    {
        Touch.UnRegisterTouchEnd(OnTouchEnd);
        Touch.UnRegisterTouchMove(OnTouchMove);
        Touch.UnRegisterTouchStart(OnTouchStart);
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        interfaceRegister.RegistAsync<SDKRequest, SDKResponse>("OnAddShortcut", OnAddShortcut);
        interfaceRegister.RegistAsync<SDKRequest, CheckSupportSecondFloorResponse>("OnCheckSupportSecondFloorIcon", OnCheckSupportSecondFloorIcon);
        interfaceRegister.RegistAsync<UpdateSecondFloorChannelRequest, SDKResponse>("OnUpdateSecondFloorChannel", OnUpdateSecondFloorChannel);
        interfaceRegister.RegistAsync<SDKRequest, QueryShortcutResponse>("OnQueryShortcut", OnQueryShortcut);
        interfaceRegister.RegistAsync<FetchSecondFloorIconOptionRequest, FetchSecondFloorIconOptionResponse>("OnFetchSecondFloorIconOption", OnFetchSecondFloorIconOption);
        interfaceRegister.RegistAsync<AliMsgSecCheckRequest, SDKResponse>("OnMsgSecCheck", OnMsgSecCheck);
    }

    public abstract void ShowGameClubButton(int index);

    public abstract void HideGameClubButton(int index);

    public abstract void DestroyGameClubButton(int index);

    public abstract void AddGameClubButtonListener(int index, Action callback);

    public abstract void ShowSimpleNativeButton(int index);

    public abstract void HideSimpleNativeButton(int index);

    public abstract void DestroySimpleNativeButton(int index);

    public abstract void AddSimpleNativeButtonListener(int index, Action callback);

    protected abstract void OnTouchStart(TouchListenerData data);

    protected abstract void OnTouchMove(TouchListenerData data);

    protected abstract void OnTouchEnd(TouchListenerData data);

    public abstract BaseNativeButton CreateGameClubButton(GameClubButtonParam param);

    public abstract BaseNativeButton RefreshGameClubButton(BaseNativeButton button, GameClubButtonParam param);

    public abstract BaseNativeButton CreareSimpleNativeButton(SimpleNativeButtonParam param);

    public abstract BaseNativeButton RefreshSimpleNativeButton(BaseNativeButton button, SimpleNativeButtonParam param);

    protected abstract void OnQueryShortcut(SDKRequest request);

    protected abstract void OnAddShortcut(SDKRequest request);

    protected abstract void OnCheckSupportSecondFloorIcon(SDKRequest request);

    protected abstract void OnFetchSecondFloorIconOption(FetchSecondFloorIconOptionRequest request);

    protected abstract void OnUpdateSecondFloorChannel(UpdateSecondFloorChannelRequest request);

    protected abstract void OnMsgSecCheck(AliMsgSecCheckRequest request);

    public void AddQueryShortcut() => SDKManager.Call<SDKResponse>("OnAddShortcut", new SDKRequest(), static _ => { });

    /// <summary>Whether the game has a desktop shortcut on the host.</summary>
    public void QueryShortcut(Action<bool>? callback) =>
        SDKManager.Call<QueryShortcutResponse>("OnQueryShortcut", new SDKRequest(), response =>
        {
            if (response.ErrorCode != 0)
            {
                callback?.Invoke(false);
                return;
            }
            Debug.LogError("QueryShortcut kkkkkk:" + response.result);
            callback?.Invoke(KeyIs(response.result, "statusCode", "0"));
        });

    public void CheckSupportSecondFloor(Action<bool>? callback) =>
        SDKManager.Call<CheckSupportSecondFloorResponse>("OnCheckSupportSecondFloorIcon", new SDKRequest(),
            response => callback?.Invoke(response.ErrorCode == 0 && KeyIs(response.data, "status", "0")));

    public void FetchSecondFloorIconOption(Action<bool>? callback)
    {
        var request = new FetchSecondFloorIconOptionRequest
        {
            Param = new Dictionary<string, object?> { ["channelId"] = SecondFloorChannelId, ["pageCid"] = SecondFloorPageCid },
        };
        SDKManager.Call<FetchSecondFloorIconOptionResponse>("OnFetchSecondFloorIconOption", request,
            response => callback?.Invoke(response.ErrorCode == 0 && KeyIs(response.result, "isSubscribe", "True")));
    }

    public void UpdateSecondFloorChannel(UpdateSecondFloorChannelRequest request, Action<bool>? callback) =>
        SDKManager.Call<SDKResponse>("OnUpdateSecondFloorChannel", request, response => callback?.Invoke(response.ErrorCode == 0));

    /// <summary>
    /// The host's content-safety check is not available here: the answer is true at once, with a warning that the
    /// content went unchecked (game flows wait for this answer before they go on).
    /// </summary>
    public void MsgSecCheck(string content, Action<bool>? callback)
    {
        Debug.LogWarning("MsgSecCheck: the host's content check is not available; the content passes unchecked");
        callback?.Invoke(true);
    }

    // The text form of one key of a JSON object, as the SDK layer's reader gives it (a JSON true reads "True").
    private static bool KeyIs(string? json, string key, string expected)
    {
        if (string.IsNullOrEmpty(json))
            return false;
        try
        {
            var map = ZarnJson.DeserializeObject(json);
            return map.TryGetValue(key, out var value) && Convert.ToString(value, CultureInfo.InvariantCulture) == expected;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
