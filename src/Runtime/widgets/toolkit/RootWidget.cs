using Engine;

/// <summary>
/// The root widget of a toolkit screen: gives every screen one design size, 640 units wide and at least 1390 high.
/// Screens narrower than 640:1390 keep their own aspect at width 640; all others get 1390.
/// </summary>
public class RootWidget : TkWidget
{
    public const int DesignWidth = 640;
    public const int DesignHeight = 1390;

    /// <summary>Kept for screens that set it; nothing reads it.</summary>
    public bool mIsTopHeight = true;

    protected override void Awake()
    {
        base.Awake();
        transform.localPosition = Vector3.zero;
        pivot = TkPivot.Center;
        width = DesignWidth;
        height = HeightFor(Screen.width, Screen.height);
    }

    /// <summary>The design height for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.</summary>
    public static int HeightFor(int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)screenHeight;
        const float narrowest = DesignWidth / (float)DesignHeight;
        return aspect < narrowest ? (int)MathF.Ceiling(DesignWidth / aspect) : DesignHeight;
    }

    protected override void OnFill(TkGeometry geometry)
    {
    }
}
