namespace Engine;

/// <summary>
/// The immediate-mode GUI: controls drawn at rectangles by code that runs once per GUI event
/// (<see cref="MonoBehaviour"/>'s OnGUI). Each control handles the event it is called in (a click, a key) and, in
/// the repaint event, draws itself. The global tint, background and content colours, the enabled flag, the changed
/// flag and the matrix from GUI units to surface pixels start afresh for every behaviour in every event.
/// </summary>
public static partial class GUI
{
    private const int ButtonHint = 0x42544e;
    private const int ToggleHint = 0x54474c;

    private static GUISkin? currentSkin;
    private static GUISkin? defaultSkin;
    private static Matrix4x4 guiMatrix = Matrix4x4.identity;
    private static Matrix4x4 guiMatrixInverse = Matrix4x4.identity;

    /// <summary>The skin controls without a style draw with; setting none brings back the default skin.</summary>
    public static GUISkin skin
    {
        get => currentSkin != null ? currentSkin : DefaultSkin;
        set => currentSkin = value;
    }

    /// <summary>Tints everything drawn: backgrounds, text and textures.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>Tints the backgrounds of controls.</summary>
    public static Color backgroundColor { get; set; } = Color.white;

    /// <summary>Tints the text and images of controls.</summary>
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>Raised by a control when the user changed its value.</summary>
    public static bool changed { get; set; }

    /// <summary>Controls drawn while false ignore input and are drawn faded.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>
    /// The running behaviour's place among the behaviours drawing a GUI: a lower depth is drawn over a higher one and
    /// gets the events first; behaviours of one depth keep the order they were enabled in. It is kept from event to
    /// event: set while an event is handled, it orders that frame's repaint; set in the repaint, the next frame.
    /// </summary>
    public static int depth
    {
        get => GUIState.Current.Depth;
        set => GUIState.Current.Depth = value;
    }

    /// <summary>Transforms GUI units to surface pixels: applied to everything drawn and clipped; its inverse to the pointer.</summary>
    public static Matrix4x4 matrix
    {
        get => guiMatrix;
        set
        {
            guiMatrix = value;
            matrixIsIdentity = value.isIdentity;
            guiMatrixInverse = matrixIsIdentity ? Matrix4x4.identity : value.inverse;
        }
    }

    internal static Matrix4x4 matrixInverse => guiMatrixInverse;

    /// <summary>No transformation: drawing skips the matrix for every vertex.</summary>
    internal static bool matrixIsIdentity { get; private set; } = true;

    internal static GUISkin DefaultSkin => defaultSkin ??= GUIDefaultSkin.Create();

    /// <summary>Forgets the built-in skin: an object of the stopped engine.</summary>
    internal static void ResetSkin() => defaultSkin = null;

    // ---- labels and boxes ----

    public static void Label(Rect position, string text) => Label(position, GUIContent.Temp(text), skin.label);

    public static void Label(Rect position, Texture image) => Label(position, GUIContent.Temp(image), skin.label);

    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);

    public static void Label(Rect position, string text, GUIStyle style) => Label(position, GUIContent.Temp(text), style);

    public static void Label(Rect position, Texture image, GUIStyle style) => Label(position, GUIContent.Temp(image), style);

    public static void Label(Rect position, GUIContent content, GUIStyle style)
    {
        if (Event.current is { type: EventType.Repaint })
            (style ?? skin.label).Draw(position, content ?? GUIContent.none, false, false, false, false);
    }

    public static void Box(Rect position, string text) => Box(position, GUIContent.Temp(text), skin.box);

    public static void Box(Rect position, Texture image) => Box(position, GUIContent.Temp(image), skin.box);

    public static void Box(Rect position, GUIContent content) => Box(position, content, skin.box);

    public static void Box(Rect position, string text, GUIStyle style) => Box(position, GUIContent.Temp(text), style);

    public static void Box(Rect position, Texture image, GUIStyle style) => Box(position, GUIContent.Temp(image), style);

    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        GUIUtility.GetControlID(ButtonHint + 1, FocusType.Passive);
        if (Event.current is { type: EventType.Repaint })
            (style ?? skin.box).Draw(position, content ?? GUIContent.none, false, false, false, false);
    }

    // ---- buttons and toggles ----

    public static bool Button(Rect position, string text) => Button(position, GUIContent.Temp(text), skin.button);

    public static bool Button(Rect position, Texture image) => Button(position, GUIContent.Temp(image), skin.button);

    public static bool Button(Rect position, GUIContent content) => Button(position, content, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, GUIContent.Temp(text), style);

    public static bool Button(Rect position, Texture image, GUIStyle style) => Button(position, GUIContent.Temp(image), style);

    /// <summary>A button: true in the event in which it is clicked (pressed and released over it).</summary>
    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        int id = GUIUtility.GetControlID(ButtonHint, FocusType.Passive, position);
        return Clicked(position, id, content ?? GUIContent.none, style ?? skin.button, false);
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, GUIContent.Temp(text), skin.toggle);

    public static bool Toggle(Rect position, bool value, Texture image) => Toggle(position, value, GUIContent.Temp(image), skin.toggle);

    public static bool Toggle(Rect position, bool value, GUIContent content) => Toggle(position, value, content, skin.toggle);

    public static bool Toggle(Rect position, bool value, string text, GUIStyle style) => Toggle(position, value, GUIContent.Temp(text), style);

    public static bool Toggle(Rect position, bool value, Texture image, GUIStyle style) => Toggle(position, value, GUIContent.Temp(image), style);

    /// <summary>A toggle: the value flips when it is clicked, which raises <see cref="changed"/>.</summary>
    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        int id = GUIUtility.GetControlID(ToggleHint, FocusType.Passive, position);
        return Clicked(position, id, content ?? GUIContent.none, style ?? skin.toggle, value) ? !value : value;
    }

    // ---- textures ----

    public static void DrawTexture(Rect position, Texture image) => DrawTexture(position, image, ScaleMode.StretchToFill, true, 0f);

    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode) => DrawTexture(position, image, scaleMode, true, 0f);

    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode, bool alphaBlend) => DrawTexture(position, image, scaleMode, alphaBlend, 0f);

    /// <summary>
    /// Draws a texture tinted by <see cref="color"/>. <paramref name="imageAspect"/> is the width-to-height ratio to
    /// keep (0: the texture's own). Textures are always blended by their alpha here.
    /// </summary>
    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode, bool alphaBlend, float imageAspect)
    {
        _ = alphaBlend;
        if (image == null || !GUIDrawList.CanDraw || image.width <= 0 || image.height <= 0 || position.width <= 0f || position.height <= 0f)
            return;
        float aspect = imageAspect > 0f ? imageAspect : (float)image.width / image.height;
        float rectAspect = position.width / position.height;
        var rect = position;
        var uv = new Rect(0f, 0f, 1f, 1f);
        switch (scaleMode)
        {
            case ScaleMode.ScaleToFit:
                if (rectAspect > aspect)
                {
                    float w = position.height * aspect;
                    rect = new Rect(position.x + (position.width - w) * 0.5f, position.y, w, position.height);
                }
                else
                {
                    float h = position.width / aspect;
                    rect = new Rect(position.x, position.y + (position.height - h) * 0.5f, position.width, h);
                }
                break;
            case ScaleMode.ScaleAndCrop:
                if (rectAspect > aspect)
                {
                    float v = aspect / rectAspect;
                    uv = new Rect(0f, (1f - v) * 0.5f, 1f, v);
                }
                else
                {
                    float u = rectAspect / aspect;
                    uv = new Rect((1f - u) * 0.5f, 0f, u, 1f);
                }
                break;
        }
        GUIDrawList.Quad(image, rect, uv, GUIDrawList.Tint(Color.white, Color.white));
    }

    public static void DrawTextureWithTexCoords(Rect position, Texture image, Rect texCoords) => DrawTextureWithTexCoords(position, image, texCoords, true);

    /// <summary>Draws the part <paramref name="texCoords"/> of a texture (0 to 1, origin at its bottom-left) stretched over the rectangle.</summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture image, Rect texCoords, bool alphaBlend)
    {
        _ = alphaBlend;
        if (image != null && GUIDrawList.CanDraw)
            GUIDrawList.Quad(image, position, texCoords, GUIDrawList.Tint(Color.white, Color.white));
    }

    // ---- clip areas ----

    public static void BeginGroup(Rect position) => BeginGroup(position, GUIContent.none, GUIStyle.none);

    public static void BeginGroup(Rect position, GUIStyle style) => BeginGroup(position, GUIContent.none, style);

    public static void BeginGroup(Rect position, string text, GUIStyle style) => BeginGroup(position, GUIContent.Temp(text), style);

    /// <summary>
    /// A clip area: what is drawn until <see cref="EndGroup"/> is cut at <paramref name="position"/>, and its
    /// coordinates start at the area's top-left corner.
    /// </summary>
    public static void BeginGroup(Rect position, GUIContent content, GUIStyle style)
    {
        GUIUtility.GetControlID(ButtonHint + 2, FocusType.Passive);
        if (Event.current is { type: EventType.Repaint } && style != null && style != GUIStyle.none)
            style.Draw(position, content ?? GUIContent.none, false, false, false, false);
        GUIClip.Push(position, Vector2.zero);
    }

    public static void EndGroup() => GUIClip.Pop();

    // ---- shared by the controls ----

    /// <summary>Whether the pointer is over <paramref name="position"/> and inside every clip area around it.</summary>
    internal static bool IsHovered(Rect position)
    {
        var e = Event.current;
        if (e == null)
            return false;
        var p = e.mousePosition;
        return position.Contains(p) && GUIClip.IsVisible(p);
    }

    /// <summary>Takes a press over <paramref name="position"/> with the primary button: the control holds the pointer.</summary>
    internal static bool Press(Event e, int id, Rect position)
    {
        if (!enabled || e.button != 0 || !IsHovered(position))
            return false;
        GUIUtility.hotControl = id;
        e.Use();
        return true;
    }

    /// <summary>Takes the release of the pointer the control holds; false when it holds none.</summary>
    internal static bool Release(Event e, int id)
    {
        if (GUIUtility.hotControl != id)
            return false;
        GUIUtility.hotControl = 0;
        e.Use();
        return true;
    }

    // Press over the control, release over it: a click. Draws the control in repaint events.
    private static bool Clicked(Rect position, int id, GUIContent content, GUIStyle style, bool on)
    {
        var e = Event.current;
        if (e == null)
            return false;
        switch (e.GetTypeForControl(id))
        {
            case EventType.MouseDown:
                Press(e, id, position);
                break;
            case EventType.MouseDrag:
                if (GUIUtility.hotControl == id)
                    e.Use();
                break;
            case EventType.MouseUp:
                if (Release(e, id) && IsHovered(position))
                {
                    changed = true;
                    return true;
                }
                break;
            case EventType.Repaint:
                style.Draw(position, content, id, on);
                break;
        }
        return false;
    }

    /// <summary>Starts a behaviour's pass: the default skin, white tints, enabled, unchanged, no matrix, no open areas.</summary>
    internal static void BeginPass()
    {
        currentSkin = null;
        color = Color.white;
        backgroundColor = Color.white;
        contentColor = Color.white;
        changed = false;
        enabled = true;
        matrix = Matrix4x4.identity;
        GUIClip.Reset();
        ScrollViews.Clear();
    }

    /// <summary>Ends a pass: areas and scroll views left open are closed, so the surface's clips stay balanced.</summary>
    internal static void EndPass()
    {
        GUIClip.Reset();
        ScrollViews.Clear();
        matrix = Matrix4x4.identity;
    }
}
