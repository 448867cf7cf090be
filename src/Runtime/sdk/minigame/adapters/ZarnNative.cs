using Engine;
using WebGLAdapter;
using SdkLog = ZarnSpace.Log;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The Native module of this system: a registry of simple native buttons that take the Touch module's touches
/// while shown (the last shown first), and game-club buttons without a host to draw them. The host queries are
/// never answered; the content check is logged.
/// </summary>
public class ZarnNative : Native
{
    private const string CreateName = "CreateWXSimpleNativeButton";

    /// <summary>The last index given out; the first button gets 1.</summary>
    public int nativeBtnNum;

    public readonly Dictionary<int, SimpleNativeButton> simpleNativeButtons = new();

    /// <summary>The shown buttons, which take touches.</summary>
    public readonly List<SimpleNativeButton> showSimpleNativeBtnList = new();

    public override BaseNativeButton CreateGameClubButton(GameClubButtonParam param) => new GameClubButton(this, param.ScreenRect, ++nativeBtnNum);

    public override BaseNativeButton CreareSimpleNativeButton(SimpleNativeButtonParam param)
    {
        var button = new SimpleNativeButton(this, param.ScreenRect, ++nativeBtnNum);
        CreateWXSimpleNativeButton(button, param);
        return button;
    }

    /// <summary>Files the button under its index, unless one is filed there already.</summary>
    public void CreateWXSimpleNativeButton(SimpleNativeButton button, SimpleNativeButtonParam param)
    {
        if (simpleNativeButtons.ContainsKey(button.Index))
        {
            SdkLog.e(string.Format("调用{0}失败，已经存在对应的索引{1}", CreateName, button.Index));
            return;
        }
        simpleNativeButtons[button.Index] = button;
        SdkLog.i(string.Format("调用{0}成功{1}", CreateName, button.ScreenRect));
    }

    /// <summary>Does nothing: there is no host to draw the game-club button.</summary>
    public void CreateWXGameClubButton(GameClubButton button, GameClubButtonParam param)
    {
    }

    public override BaseNativeButton RefreshGameClubButton(BaseNativeButton button, GameClubButtonParam param) =>
        Refresh(button, CreateGameClubButton(param));

    public override BaseNativeButton RefreshSimpleNativeButton(BaseNativeButton button, SimpleNativeButtonParam param) =>
        Refresh(button, CreareSimpleNativeButton(param));

    public override void ShowSimpleNativeButton(int index)
    {
        if (simpleNativeButtons.TryGetValue(index, out var button) && !showSimpleNativeBtnList.Contains(button))
            showSimpleNativeBtnList.Add(button);
    }

    public override void HideSimpleNativeButton(int index)
    {
        if (simpleNativeButtons.TryGetValue(index, out var button))
            showSimpleNativeBtnList.Remove(button);
    }

    public override void DestroySimpleNativeButton(int index)
    {
        if (simpleNativeButtons.Remove(index, out var button))
            showSimpleNativeBtnList.Remove(button);
    }

    public override void AddSimpleNativeButtonListener(int index, Action callback)
    {
    }

    public override void ShowGameClubButton(int index)
    {
    }

    public override void HideGameClubButton(int index)
    {
    }

    public override void DestroyGameClubButton(int index)
    {
    }

    public override void AddGameClubButtonListener(int index, Action callback)
    {
    }

    protected override void OnTouchStart(TouchListenerData data)
    {
        for (int i = showSimpleNativeBtnList.Count - 1; i >= 0; i--)
            showSimpleNativeBtnList[i].OnTouchStart(data);
    }

    protected override void OnTouchMove(TouchListenerData data)
    {
    }

    protected override void OnTouchEnd(TouchListenerData data)
    {
        // A click may hide or destroy buttons: walk a copy.
        var shown = showSimpleNativeBtnList.ToArray();
        for (int i = shown.Length - 1; i >= 0; i--)
            shown[i].OnTouchEnd(data);
    }

    protected override void OnQueryShortcut(SDKRequest request)
    {
    }

    protected override void OnAddShortcut(SDKRequest request)
    {
    }

    protected override void OnCheckSupportSecondFloorIcon(SDKRequest request)
    {
    }

    protected override void OnFetchSecondFloorIconOption(FetchSecondFloorIconOptionRequest request)
    {
    }

    protected override void OnUpdateSecondFloorChannel(UpdateSecondFloorChannelRequest request)
    {
    }

    protected override void OnMsgSecCheck(AliMsgSecCheckRequest request) => Debug.LogError("OnMsgSecCheck");

    private static BaseNativeButton Refresh(BaseNativeButton old, BaseNativeButton created)
    {
        if (old.ClickCallback is { } click)
            created.AddClickCallback(click);
        old.Destroy();
        return created;
    }
}
