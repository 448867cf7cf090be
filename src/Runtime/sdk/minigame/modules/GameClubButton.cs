/*
 * Forwards each action to the native module under the button's Index, once CheckValid has found
 * the button alive and a module present.
 */
using Engine;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The host's game-club button.</summary>
public class GameClubButton : BaseNativeButton
{
    public GameClubButton(Native? native, Rect screenRect, int index)
        : base(native, screenRect, index)
    {
    }

    public override void Show()
    {
        if (CheckValid())
            native!.ShowGameClubButton(Index);
    }

    public override void Hide()
    {
        if (CheckValid())
            native!.HideGameClubButton(Index);
    }

    public override void Destroy()
    {
        if (!CheckValid())
            return;
        clickCallback = null;
        // Set before the native call, so any later action, a second Destroy included, is logged
        // and refused.
        isDestroy = true;
        native!.DestroyGameClubButton(Index);
    }

    public override void AddClickCallback(Action callback)
    {
        if (!CheckValid())
            return;
        native!.AddGameClubButtonListener(Index, callback);
        // Keeps just the latest callback, which ClickCallback exposes.
        clickCallback = callback;
    }
}
