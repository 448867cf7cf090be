namespace Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    Color = 2,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the scene with an orthographic projection: <see cref="orthographicSize"/> world units from the centre
/// of the view to its top edge. Screen points are pixels with the origin at the bottom-left corner; their z is the
/// distance in front of the camera. The UI's camera canvases draw through it; nothing else is rendered. With a
/// <see cref="targetTexture"/> its pixels are the texture's and <see cref="Render"/> draws what it sees into it.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    private static readonly List<Camera> Enabled = new();

    [SerializeField] private bool m_Orthographic = true;
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_FieldOfView = 60f;
    [SerializeField] private float m_Depth;
    [SerializeField] private Rect m_NormalizedViewPortRect = new(0f, 0f, 1f, 1f);
    [SerializeField] private float m_NearClipPlane = 0.3f;
    [SerializeField] private float m_FarClipPlane = 1000f;
    [SerializeField] private int m_CullingMask = -1;
    [SerializeField] private int m_EventMask = -1;
    [SerializeField] private Color m_BackGroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    [SerializeField] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    [SerializeField] private RenderTexture? m_TargetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", lowest depth first.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Enabled)
            {
                if (c.CompareTag("MainCamera") && (best == null || c.m_Depth < best.m_Depth))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The camera being drawn through now (none outside drawing).</summary>
    public static Camera? current { get; internal set; }

    /// <summary>
    /// Draws what a camera maps (the retained UI's canvases) onto a surface. The UI registers it: the camera sits
    /// below the UI and does not name it.
    /// </summary>
    internal static Action<IGraphics, Camera>? DrawMappedLayers { get; set; }

    public static int allCamerasCount => Enabled.Count;

    public static Camera[] allCameras => Enabled.ToArray();

    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        int n = Math.Min(cameras.Length, Enabled.Count);
        for (int i = 0; i < n; i++)
            cameras[i] = Enabled[i];
        return n;
    }

    /// <summary>Only orthographic projection is computed; a perspective camera maps points as an orthographic one.</summary>
    public bool orthographic { get => m_Orthographic; set => m_Orthographic = value; }

    public float orthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }

    public float fieldOfView { get => m_FieldOfView; set => m_FieldOfView = value; }

    public float depth { get => m_Depth; set => m_Depth = value; }

    /// <summary>The part of the screen the camera draws to, normalised.</summary>
    public Rect rect { get => m_NormalizedViewPortRect; set => m_NormalizedViewPortRect = value; }

    /// <summary>Where <see cref="Render"/> draws; none: the screen, drawn by the frame itself.</summary>
    public RenderTexture? targetTexture
    {
        get => m_TargetTexture is { destroyed: false } t ? t : null;
        set => m_TargetTexture = value;
    }

    public Rect pixelRect
    {
        get
        {
            var target = targetTexture;
            float w = target != null ? target.width : Screen.width, h = target != null ? target.height : Screen.height;
            var r = m_NormalizedViewPortRect;
            float xMin = Mathf.Clamp01(r.xMin) * w, yMin = Mathf.Clamp01(r.yMin) * h;
            float xMax = Mathf.Clamp01(r.xMax) * w, yMax = Mathf.Clamp01(r.yMax) * h;
            return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
        }
        set
        {
            var target = targetTexture;
            float w = Math.Max(1, target != null ? target.width : Screen.width), h = Math.Max(1, target != null ? target.height : Screen.height);
            m_NormalizedViewPortRect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect => pixelRect.height > 0f ? pixelRect.width / pixelRect.height : 1f;

    public float nearClipPlane { get => m_NearClipPlane; set => m_NearClipPlane = value; }

    public float farClipPlane { get => m_FarClipPlane; set => m_FarClipPlane = value; }

    public int cullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    public int eventMask { get => m_EventMask; set => m_EventMask = value; }

    public Color backgroundColor { get => m_BackGroundColor; set => m_BackGroundColor = value; }

    public CameraClearFlags clearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }

    /// <summary>Screen pixels per world unit.</summary>
    internal float PixelsPerUnit => m_OrthographicSize > 0f ? pixelRect.height / (2f * m_OrthographicSize) : 0f;

    /// <summary>World space to screen pixels (origin bottom-left, y up), as <see cref="WorldToScreenPoint"/> maps points.</summary>
    internal System.Numerics.Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var t = transform;
            var p = t.position;
            var r = pixelRect;
            float ppu = PixelsPerUnit;
            return System.Numerics.Matrix4x4.CreateTranslation(-p.x, -p.y, -p.z)
                * System.Numerics.Matrix4x4.CreateFromQuaternion(System.Numerics.Quaternion.Inverse(t.rotation.ToNumerics()))
                * System.Numerics.Matrix4x4.CreateScale(ppu, ppu, 1f)
                * System.Numerics.Matrix4x4.CreateTranslation(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0f);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var local = Quaternion.Inverse(transform.rotation) * (position - transform.position);
        var r = pixelRect;
        float ppu = PixelsPerUnit;
        return new Vector3(r.x + r.width * 0.5f + local.x * ppu, r.y + r.height * 0.5f + local.y * ppu, local.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = pixelRect;
        float ppu = PixelsPerUnit;
        if (ppu <= 0f)
            return transform.position;
        var local = new Vector3((position.x - r.x - r.width * 0.5f) / ppu, (position.y - r.y - r.height * 0.5f) / ppu, position.z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 WorldToViewportPoint(Vector3 position) => ScreenToViewportPoint(WorldToScreenPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position) => ScreenToWorldPoint(ViewportToScreenPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0f ? (position.x - r.x) / r.width : 0f, r.height > 0f ? (position.y - r.y) / r.height : 0f, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    /// <summary>The ray from the near plane at a screen point, straight along the view direction.</summary>
    public Ray ScreenPointToRay(Vector3 position) =>
        new(ScreenToWorldPoint(new Vector3(position.x, position.y, m_NearClipPlane)), transform.forward);

    /// <summary>
    /// Draws what the camera sees now (the canvases it maps, as the last frame laid them out) into
    /// <see cref="targetTexture"/>: first cleared to <see cref="backgroundColor"/> unless the clear flags keep what the
    /// texture holds (<see cref="CameraClearFlags.Depth"/>, <see cref="CameraClearFlags.Nothing"/>). Without a target
    /// nothing happens: the screen shows the camera in the frame's own drawing.
    /// </summary>
    public void Render()
    {
        var target = targetTexture;
        var backend = Platform.Current as IGraphicsBackend;
        if (target == null || backend == null)
            return;
        Color? clear = m_ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing ? null : m_BackGroundColor;
        var previous = current;
        current = this;
        try
        {
            var draw = DrawMappedLayers;
            backend.RenderToTexture(target, clear, surface => draw?.Invoke(surface, this));
        }
        finally
        {
            current = previous;
        }
    }

    protected override void OnEnable() => Enabled.Add(this);

    protected override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll()
    {
        Enabled.Clear();
        current = null;
    }
}
