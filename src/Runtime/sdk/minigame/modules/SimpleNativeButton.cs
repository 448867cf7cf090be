/*
 * Turns raw touch events into clicks on a screen rectangle, and passes show, hide, destroy and
 * listener calls to the Native module by button index. OnTouchStart claims a touch by storing its
 * id, and OnTouchEnd releases that claim and fires the callback if the finger is still inside. The
 * stored id is the state the two share, so both must receive the same stream of events.
 */
using System.Globalization;
using Engine;
using WebGLAdapter;
using SdkLog = ZarnSpace.Log;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// A rectangular native button that takes the Touch module's touches: a touch that starts and ends inside it, with
/// the same id, is a click. It tracks one touch at a time; hiding forgets it.
/// </summary>
public class SimpleNativeButton : BaseNativeButton
{
    /// <summary>
    /// -1 marks no touch, which leaves 0 usable as a real id.
    /// </summary>
    protected int touchIdentifier = -1;
    /// <summary>
    /// Start position and time are recorded for the tracked touch; the click test uses only the id
    /// and the end position.
    /// </summary>
    protected Vector2 touchStartPos;
    protected long touchTimeStamp;

    public SimpleNativeButton(Native? native, Rect screenRect, int index)
        : base(native, screenRect, index)
    {
    }

    /// <summary>The id of the touch being tracked; -1 for none.</summary>
    public int TouchIdentifier => touchIdentifier;

    public override void Show()
    {
        // CheckValid has to come first: the ! after native only quiets the compiler and doesn't
        // guard against null.
        if (CheckValid())
            native!.ShowSimpleNativeButton(Index);
    }

    public override void Hide()
    {
        if (!CheckValid())
            return;
        native!.HideSimpleNativeButton(Index);
        // Without this reset, a touch begun before hiding could still click, and the old id would
        // block new touches.
        touchIdentifier = -1;
        touchStartPos = Vector2.zero;
        touchTimeStamp = 0;
    }

    public override void Destroy()
    {
        if (!CheckValid())
            return;
        // With the callback gone, a touch that ends later clicks nothing.
        clickCallback = null;
        isDestroy = true;
        native!.DestroySimpleNativeButton(Index);
    }

    public override void AddClickCallback(Action callback)
    {
        if (!CheckValid())
            return;
        native!.AddSimpleNativeButtonListener(Index, callback);
        // One callback is kept, so a second call replaces the first here.
        clickCallback = callback;
    }

    public void OnClick() => clickCallback?.Invoke();

    public void OnTouchStart(TouchListenerData data)
    {
        SdkLog.i(Format("OnTouchStart:{0}", data.timeStamp));
        var changed = data.changedTouches;
        // A touch already tracked wins: if id 3 is held, a new finger with id 4 is ignored until 3
        // ends or the button hides.
        if (changed == null || changed.Length == 0 || touchIdentifier != -1)
            return;
        SdkLog.i(Format("OnTouchStart-changedTouches:{0}", changed.Length));
        foreach (var touch in changed)
        {
            SdkLog.i(Format("OnTouchStart-changedTouches:{0}---{1}---{2}", touch.Pos, ScreenRect, touch.Identifier));
            if (!ScreenRect.Contains(touch.Pos))
                continue;
            touchIdentifier = touch.Identifier;
            touchStartPos = touch.Pos;
            touchTimeStamp = data.timeStamp;
            SdkLog.i(Format("OnTouchStart:{0}", touch.Identifier));
            // Only the first changed touch inside the rectangle is claimed.
            return;
        }
    }

    public void OnTouchEnd(TouchListenerData data)
    {
        SdkLog.i(Format("OnTouchEnd:{0}", data.timeStamp));
        var changed = data.changedTouches;
        if (changed == null || changed.Length == 0 || touchIdentifier == -1)
            return;
        SdkLog.i(Format("OnTouchEnd-changedTouches:{0}", changed.Length));
        foreach (var touch in changed)
        {
            SdkLog.i(Format("OnTouchEnd-changedTouches:{0}---{1}---{2}", touch.Pos, ScreenRect, touch.Identifier));
            // Other fingers lifting, such as id 4 while 3 is tracked, leave the claim alone.
            if (touch.Identifier != touchIdentifier)
                continue;
            // Released before the callback runs, and also when the finger ends outside, so the
            // button can take a new touch either way.
            touchIdentifier = -1;
            if (ScreenRect.Contains(touch.Pos))
            {
                clickCallback?.Invoke();
                return;
            }
        }
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
