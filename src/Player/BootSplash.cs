using Engine;

namespace Player;

/// <summary>
/// The boot scene's loading view until the launcher takes over: a bar easing towards its target and a line of text.
/// </summary>
public sealed class BootSplash : MonoBehaviour, IDrawable
{
    public static readonly Color BarColor = new(0.20f, 0.78f, 0.35f);
    public static readonly Color TrackColor = new(0.12f, 0.14f, 0.18f);

    public string title = "正在加载游戏资源，请稍候…";
    public float target = 1f;
    public float secondsToFill = 3f;

    private float shown;
    private float goal;

    public int drawOrder => 0;

    public float Progress => shown;

    protected override void Update()
    {
        goal = Mathf.MoveTowards(goal, target, Time.unscaledDeltaTime / Mathf.Max(0.01f, secondsToFill));
        // Ease the shown value towards the goal, as the loading window does.
        shown += (goal - shown) * Mathf.Clamp(3f * Time.unscaledDeltaTime, 0f, 1f);
    }

    public void Draw(IGraphics g)
    {
        float w = g.Width, h = g.Height;
        var track = new Rect(w * 0.15f, h * 0.78f, w * 0.7f, Mathf.Max(12f, h * 0.03f));
        g.FillRect(track, TrackColor);
        // Keep a sliver of the bar visible from the first frame so the view never looks blank.
        float fill = Mathf.Max(0.05f, shown);
        g.FillRect(new Rect(track.x, track.y, track.width * fill, track.height), BarColor);
        g.DrawRectLines(track, 2f, Color.white);

        float size = Mathf.Max(18f, h * 0.04f);
        var text = $"{title} {Mathf.RoundToInt(shown * 100f)}%";
        var measured = g.MeasureText(text, size);
        g.DrawText(text, new Vector2((w - measured.x) / 2f, track.y - size * 1.8f), size, Color.white);
    }
}
