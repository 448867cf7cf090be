using Engine;
using VAzir.Event;

namespace XOrinCore;

/// <summary>
/// The offsets a game's screens leave free on a notched screen: a side offset on the long side where the notch is
/// (left in landscape left, right in landscape right) and a bottom offset (iOS: the safe area's bottom inset), kept in
/// units of a standard 1280 × 720 screen. It moves UI rectangles in (<see cref="UpdateCurrentOffset"/>) or out
/// (<see cref="UpdateCurrentBgOffset"/>) by them, and raises <see cref="ScreenOrientationUtils.OrientationChange"/> on
/// itself when the notch changes sides or the screen changes size. Its <see cref="Update"/> is pumped by
/// <see cref="BaseEvent.UpdateAll"/>. The game sets <see cref="IsHorizontal"/> and <see cref="UsedUIAdapter"/>, then
/// calls <see cref="Init"/> before writing a side offset.
/// </summary>
public class UIScreenOrientationChecker : BaseEvent
{
    private const ScreenOrientation None = 0;

    protected bool mIsHorizontal = true;
    protected bool mUsedUIAdapter;
    protected int mUIAdapterOffset;
    protected int cacheOriginUIAdapterOffset;
    protected int cacheScrrenWidth;
    protected int cacheScrrenHeight;
    protected ScreenOrientation currentScreenOrientation = None;
    protected int mUIAdapterBottomOffset;
    protected bool testAdapter;
    protected bool testAll;
    protected int baseScrenWidth;
    protected int[] testAllOffset = { 0, 0 };

    private static UIScreenOrientationChecker? _currentUIScreenOrientationChecker;

    public int standardWidth = 1280;
    public int standardHeight = 720;

    /// <summary>Stored by <see cref="SetStandardScreenResolution"/>; nothing reads it.</summary>
    public float HorizontalOffset;

    /// <summary>When set, the orientation everything here uses in place of the engine's.</summary>
    public static ScreenOrientation? ForceOrientation;

    public UIScreenOrientationChecker()
    {
        cacheScrrenWidth = Screen.width;
        cacheScrrenHeight = Screen.height;
    }

    /// <summary>The one checker, made on first use.</summary>
    public static UIScreenOrientationChecker Instance => _currentUIScreenOrientationChecker ??= new UIScreenOrientationChecker();

    /// <summary><see cref="ForceOrientation"/> when set, else the engine's screen orientation.</summary>
    public static ScreenOrientation Orientation => ForceOrientation ?? Screen.orientation;

    public bool IsHorizontal
    {
        get => mIsHorizontal;
        set => mIsHorizontal = value;
    }

    public bool UsedUIAdapter
    {
        get => mUsedUIAdapter;
        set => mUsedUIAdapter = value;
    }

    public int UIAdapterBottomOffset
    {
        get => mUIAdapterBottomOffset;
        set => mUIAdapterBottomOffset = value;
    }

    /// <summary>
    /// The side offset in standard units; written in screen pixels, which are scaled by the standard width over the
    /// screen's long extent at <see cref="Init"/>, and by how far the screen has grown since. Before <see cref="Init"/>
    /// there is no extent to scale by, and the offset stays 0.
    /// </summary>
    public int UIAdapterOffset
    {
        get => mUIAdapterOffset;
        set
        {
            cacheOriginUIAdapterOffset = value;
            if (baseScrenWidth == 0)
            {
                mUIAdapterOffset = 0;
                return;
            }
            float a = mIsHorizontal ? Screen.width : Screen.height;
            mUIAdapterOffset = (int)(value * (float)standardWidth / baseScrenWidth * (a / baseScrenWidth));
        }
    }

    public void SetStandardScreenResolution(int width, int height, float horizontalOffset)
    {
        standardWidth = width;
        standardHeight = height;
        HorizontalOffset = horizontalOffset;
    }

    /// <summary>Takes the screen's long extent as the base of the side offset; on iOS the bottom offset comes from the safe area.</summary>
    public void Init()
    {
        baseScrenWidth = mIsHorizontal ? Screen.width : Screen.height;
        currentScreenOrientation = ScreenOrientation.LandscapeLeft;
        if (Application.platform != RuntimePlatform.IPhonePlayer)
            return;
        float bottom = Screen.safeArea.y;
        mUIAdapterBottomOffset = mIsHorizontal
            ? (int)(bottom * standardHeight / Screen.height)
            : (int)(bottom * standardWidth / Screen.width);
    }

    /// <summary>Test offsets in screen pixels: a side (or both sides) and the bottom.</summary>
    public void SetTestData(int leftOffset, int rightOffset, int bottomOffset)
    {
        if (mIsHorizontal)
        {
            if (bottomOffset > 0)
                mUIAdapterBottomOffset = bottomOffset * standardHeight / Screen.height;
            if (leftOffset > 0 && rightOffset > 0)
            {
                testAll = true;
                UIAdapterOffset = leftOffset;
                testAllOffset = new[] { standardWidth * leftOffset / Screen.width, standardWidth * rightOffset / Screen.width };
                return;
            }
            if (leftOffset > 0)
            {
                testAdapter = true;
                UIAdapterOffset = leftOffset;
                currentScreenOrientation = ScreenOrientation.LandscapeLeft;
            }
            else if (rightOffset > 0)
            {
                testAdapter = true;
                UIAdapterOffset = rightOffset;
                currentScreenOrientation = ScreenOrientation.LandscapeRight;
            }
            return;
        }
        UIAdapterOffset = 0;
        testAdapter = false;
        mUIAdapterBottomOffset = standardWidth * bottomOffset / Screen.width;
        if (leftOffset > 0)
        {
            UIAdapterOffset = leftOffset;
            currentScreenOrientation = ScreenOrientation.Portrait;
        }
        else if (rightOffset > 0)
        {
            UIAdapterOffset = rightOffset;
            currentScreenOrientation = ScreenOrientation.Portrait;
        }
    }

    /// <summary>Pulls the rectangle in, away from the notch and the bottom, from the offsets its template gave it.</summary>
    public void UpdateCurrentOffset(RectTransform mTrans, Vector2 originalOffsetMin, Vector2 originalOffsetMax) =>
        Apply(mTrans, originalOffsetMin, originalOffsetMax, background: false);

    /// <summary>Pushes the rectangle out by the same amounts, for backgrounds that should reach under the notch.</summary>
    public void UpdateCurrentBgOffset(RectTransform mTrans, Vector2 originalOffsetMin, Vector2 originalOffsetMax) =>
        Apply(mTrans, originalOffsetMin, originalOffsetMax, background: true);

    /// <summary>Follows the screen's size and, for a horizontal game with offsets in use, the notch's side.</summary>
    public override void Update()
    {
        if (Screen.width != cacheScrrenWidth || Screen.height != cacheScrrenHeight)
            OnScrrenSizeChanged();
        if (!mIsHorizontal || !mUsedUIAdapter)
            return;
        var orientation = Orientation;
        if (orientation == currentScreenOrientation)
            return;
        Announce(orientation);
    }

    private void OnScrrenSizeChanged()
    {
        cacheScrrenWidth = Screen.width;
        cacheScrrenHeight = Screen.height;
        UIAdapterOffset = cacheOriginUIAdapterOffset;
        Announce(Orientation);
    }

    private void Announce(ScreenOrientation orientation)
    {
        if (orientation == ScreenOrientation.LandscapeLeft)
        {
            currentScreenOrientation = orientation;
            DispatchEvent(ScreenOrientationUtils.OrientationChange, new object[] { 0 });
        }
        else if (orientation == ScreenOrientation.LandscapeRight)
        {
            currentScreenOrientation = orientation;
            DispatchEvent(ScreenOrientationUtils.OrientationChange, new object[] { 1 });
        }
    }

    private void Apply(RectTransform mTrans, Vector2 min, Vector2 max, bool background)
    {
        ArgumentNullException.ThrowIfNull(mTrans);
        int l = mUIAdapterOffset, b = mUIAdapterBottomOffset;
        // s is +1 for the content form (pull in), -1 for the background form (push out).
        float s = background ? -1f : 1f;
        if (testAll)
        {
            Set(mTrans, new Vector2(min.x + s * testAllOffset[0], min.y + s * b), new Vector2(max.x - s * testAllOffset[1], max.y));
            return;
        }
        if (testAdapter)
        {
            if (currentScreenOrientation == ScreenOrientation.LandscapeLeft)
                Set(mTrans, new Vector2(min.x + s * l, min.y + s * b), max);
            else if (currentScreenOrientation == ScreenOrientation.LandscapeRight)
                Set(mTrans, new Vector2(min.x, min.y + s * b), new Vector2(max.x - s * l, max.y));
            return;
        }
        if (!mIsHorizontal)
        {
            currentScreenOrientation = ScreenOrientation.Portrait;
            if (!background)
            {
                Set(mTrans, new Vector2(min.x, min.y + b), new Vector2(max.x, -(max.y + l)));
                return;
            }
            Set(mTrans, new Vector2(0f, min.y - b), new Vector2(1f, -(max.y - l)));
            mTrans.anchoredPosition = new Vector2(0f, mTrans.anchoredPosition.y);
            return;
        }
        var orientation = Orientation;
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.LandscapeLeft)
        {
            currentScreenOrientation = ScreenOrientation.LandscapeLeft;
            Set(mTrans, new Vector2(min.x + s * l, min.y + s * b), max);
        }
        else if (orientation == ScreenOrientation.LandscapeRight)
        {
            currentScreenOrientation = ScreenOrientation.LandscapeRight;
            Set(mTrans, new Vector2(min.x, min.y + s * b), new Vector2(max.x - s * l, max.y));
        }
    }

    private static void Set(RectTransform rt, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }

    /// <summary>Forgets the checker, so the next use makes a fresh one over a new engine.</summary>
    internal static void Reset()
    {
        _currentUIScreenOrientationChecker = null;
        ForceOrientation = null;
    }
}
