namespace Engine;

/// <summary>
/// The top of a toolkit tree: scales itself each frame so that a design of <see cref="manualWidth"/> by
/// <see cref="manualHeight"/> units fills the screen as far as it can while staying whole (the smaller of the two
/// fits), whatever the screen's size, through the first UI camera below it.
/// </summary>
public sealed class TkRoot : MonoBehaviour
{
    [SerializeField] private int m_ManualWidth = 1280;
    [SerializeField] private int m_ManualHeight = 720;

    private TkCamera? camera;

    /// <summary>The design width; 0 fits the height alone.</summary>
    public int manualWidth
    {
        get => m_ManualWidth;
        set => m_ManualWidth = Math.Max(0, value);
    }

    public int manualHeight
    {
        get => m_ManualHeight;
        set => m_ManualHeight = Math.Max(1, value);
    }

    /// <summary>Screen pixels per design unit now.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float perUnit = Screen.height / (float)Math.Max(1, m_ManualHeight);
            if (m_ManualWidth > 0)
                perUnit = MathF.Min(perUnit, Screen.width / (float)m_ManualWidth);
            return perUnit;
        }
    }

    internal void Apply()
    {
        if (camera == null || !camera.enabledInWorld)
            camera = GetComponentInChildren<TkCamera>();
        // The camera's own scale turns world units into pixels; the root's scale makes design units of them.
        float cameraPixels = camera != null ? camera.cachedCamera.PixelsPerUnit : 1f;
        if (cameraPixels <= 0f)
            cameraPixels = 1f;
        float s = pixelsPerUnit / cameraPixels;
        var current = transform.localScale;
        if (current.x != s || current.y != s || current.z != s)
            transform.localScale = new Vector3(s, s, s);
    }

    protected override void OnEnable() => TkRenderer.Add(this);

    protected override void OnDisable() => TkRenderer.Remove(this);
}
