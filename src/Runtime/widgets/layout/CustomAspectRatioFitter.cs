using Engine;
using VAzir.Event;

namespace XOrinCore;

/// <summary>
/// An aspect-ratio fitter that, when its template asks for adaptation and the game uses the notch offsets, pushes its
/// rectangle out by them (the background form) from the offsets its template gave it, again on every orientation
/// change of a horizontal game, so repeated changes never add up.
/// </summary>
public class CustomAspectRatioFitter : AspectRatioFitter
{
    /// <summary>Set in the screen template: apply the offsets to this rectangle.</summary>
    public bool isAdapterUI;

    public RectTransform? currentRectTransform;
    public Vector2 originalOffsetMin;
    public Vector2 originalOffsetMax;

    private EventHandle? handler;

    protected override void Awake()
    {
        base.Awake();
        if (!Application.isPlaying)
            return;
        var checker = UIScreenOrientationChecker.Instance;
        if (!isAdapterUI || !checker.UsedUIAdapter)
            return;
        currentRectTransform = (RectTransform)transform;
        originalOffsetMin = currentRectTransform.offsetMin;
        originalOffsetMax = currentRectTransform.offsetMax;
        checker.UpdateCurrentBgOffset(currentRectTransform, originalOffsetMin, originalOffsetMax);
        if (checker.IsHorizontal)
        {
            handler ??= ScreenOrientationChange;
            checker.AddEvent(ScreenOrientationUtils.OrientationChange, handler);
        }
    }

    private void ScreenOrientationChange(object?[]? args)
    {
        if (currentRectTransform != null)
            UIScreenOrientationChecker.Instance.UpdateCurrentBgOffset(currentRectTransform, originalOffsetMin, originalOffsetMax);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!Application.isPlaying)
            return;
        handler ??= ScreenOrientationChange;
        UIScreenOrientationChecker.Instance.RemoveEvent(ScreenOrientationUtils.OrientationChange, handler);
    }
}
