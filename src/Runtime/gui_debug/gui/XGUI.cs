namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The GUI kit's global state and controls, over the engine's immediate-mode GUI: the skin in use and its line
/// height, the label column and indentation of labelled fields, change checks, data-will-change listeners, disabled
/// groups, colour stacks and a shared temporary content. Every window drawn with the kit in one pass shares it. A GUI
/// pass starts with <see cref="InitWindow"/>. Main thread only.
/// </summary>
public static partial class XGUI
{
    private const float IndentWidth = 15f;

    private static SkinTarget skinType = SkinTarget.Dark;
    internal static string currentEditingString = string.Empty;
    private static readonly GUIContent tempContent = new();
    private static readonly Stack<bool> changedStack = new();
    private static readonly Stack<bool> enabledStack = new();
    private static readonly Stack<Color> colorStack = new();
    private static readonly Stack<Color> backgroundColorStack = new();
    private static readonly Stack<Color> contentColorStack = new();
    private static readonly List<DataChangeListenerInfo> dataWillChangeListeners = new();
    private static readonly List<Action> resetHandlers = new();

    /// <summary>The size given to the last <see cref="InitWindow"/>.</summary>
    public static Vector2 WindowSize;

    /// <summary>Width of the label column of labelled fields.</summary>
    public static float LabelWidth = 150f;

    /// <summary>Gap between the two rows of a two-row field.</summary>
    public static float VerticalSpace = 2f;

    /// <summary>A horizontal gap offered to callers.</summary>
    public static float HorizontalSpace = 2f;

    /// <summary>Indentation steps (15 units each) of labelled fields.</summary>
    public static int IndentLevel;

    /// <summary>Maps a non-zero engine skin mode to a skin; set by the host application, never by the kit.</summary>
    public static Func<int, SkinTarget>? GetSkinTarget;

    /// <summary>Called at the end of every <see cref="ResetGlobalState"/>; a handler that throws is logged and the rest still run.</summary>
    public static event Action OnResetGlobalState
    {
        add
        {
            if (value != null)
                resetHandlers.Add(value);
        }
        remove => resetHandlers.Remove(value);
    }

    /// <summary>Height of one control line: 21 under the Game skin, 16 under Dark.</summary>
    public static float SingleLineHeight { get; private set; } = 16f;

    /// <summary>The rectangle of the last control drawn.</summary>
    public static Rect LastControlRect { get; internal set; }

    /// <summary>The skin in use; Game is the running game's own, Dark and Light come only through <see cref="GetSkinTarget"/>.</summary>
    public static SkinTarget SkinType
    {
        get => skinType;
        set
        {
            if (value == skinType)
                return;
            skinType = value;
            if (value == SkinTarget.Game)
                SingleLineHeight = 21f;
            else if (value == SkinTarget.Dark)
                SingleLineHeight = 16f;
        }
    }

    // ---- the engine GUI's state ----

    public static bool Changed { get => GUI.changed; set => GUI.changed = value; }

    public static Color Color { get => GUI.color; set => GUI.color = value; }

    public static Color BackgroundColor { get => GUI.backgroundColor; set => GUI.backgroundColor = value; }

    public static Color ContentColor { get => GUI.contentColor; set => GUI.contentColor = value; }

    public static bool Enabled { get => GUI.enabled; set => GUI.enabled = value; }

    public static Matrix4x4 Matrix { get => GUI.matrix; set => GUI.matrix = value; }

    public static GUISkin Skin { get => GUI.skin; set => GUI.skin = value; }

    // ---- passes ----

    /// <summary>Starts a GUI pass of a window of <paramref name="windowSize"/>: resets the per-pass state and picks the skin.</summary>
    public static void InitWindow(Vector2 windowSize)
    {
        WindowSize = windowSize;
        LastControlRect = new Rect(0f, 0f, windowSize.x, 1f);
        LabelWidth = 150f;
        VerticalSpace = 2f;
        HorizontalSpace = 2f;
        IndentLevel = 0;
        ResetGlobalState();
        CheckSkin();
    }

    /// <summary>The game's own GUI (skin mode 0) draws with the Game skin; other modes as the host maps them.</summary>
    public static void CheckSkin()
    {
        int mode = GUIUtility.skinMode;
        SkinType = GetSkinTarget != null && mode != 0 ? GetSkinTarget(mode) : SkinTarget.Game;
    }

    /// <summary>
    /// Empties the change-check, listener, enabled and colour stacks and clears the changed flag, then calls the
    /// reset handlers. The editing text, the indentation and the skin stay.
    /// </summary>
    public static void ResetGlobalState()
    {
        changedStack.Clear();
        GUI.changed = false;
        dataWillChangeListeners.Clear();
        enabledStack.Clear();
        colorStack.Clear();
        backgroundColorStack.Clear();
        contentColorStack.Clear();
        for (int i = 0; i < resetHandlers.Count; i++)
        {
            try { resetHandlers[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- change checks ----

    /// <summary>Starts a section whose changes <see cref="EndChangeCheck"/> reports.</summary>
    public static void BeginChangeCheck()
    {
        changedStack.Push(GUI.changed);
        GUI.changed = false;
    }

    /// <summary>Whether a control inside the section changed a value; an outer check sees the change too.</summary>
    public static bool EndChangeCheck()
    {
        bool changed = GUI.changed;
        if (changedStack.Count == 0)
        {
            Debug.LogError("Change stack is empty, did you call BeginChangeCheck first?");
            return changed;
        }
        GUI.changed = changed | changedStack.Pop();
        return changed;
    }

    // ---- data-will-change listeners ----

    /// <summary>Opens a listener told (in <paramref name="callBack"/>) when a control inside is about to change its data.</summary>
    public static void BeginDataWillChangeListerner(Action callBack, bool notifyParent)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        var info = GUIPool<DataChangeListenerInfo>.Spawn();
        info.Callback = callBack;
        info.NotifyParent = notifyParent;
        info.DataChanged = false;
        dataWillChangeListeners.Add(info);
    }

    /// <summary>
    /// Tells the innermost listener, and outwards each next one while the one just told passes notifications on.
    /// A callback that throws is logged and the walk goes on.
    /// </summary>
    public static void NotifyDataWillChange()
    {
        for (int i = dataWillChangeListeners.Count - 1; i >= 0; i--)
        {
            var info = dataWillChangeListeners[i];
            info.DataChanged = true;
            try { info.Callback(); }
            catch (Exception e) { Debug.LogException(e); }
            if (!info.NotifyParent)
                break;
        }
    }

    /// <summary>Closes the innermost listener; whether a notification reached it.</summary>
    public static bool EndDataWillChangeListerner()
    {
        if (dataWillChangeListeners.Count == 0)
        {
            Debug.LogError("Data will change stack is empty, did you call BeginDataChangedCheck first?");
            return false;
        }
        var info = dataWillChangeListeners[^1];
        dataWillChangeListeners.RemoveAt(dataWillChangeListeners.Count - 1);
        return info.DataChanged;
    }

    // ---- enabled and colours ----

    public static void BeginDisabledGroup(bool disabled)
    {
        enabledStack.Push(GUI.enabled);
        GUI.enabled = GUI.enabled && !disabled;
    }

    public static void EndDisabledGroup()
    {
        if (enabledStack.Count > 0)
            GUI.enabled = enabledStack.Pop();
    }

    public static void BeginColor(Color color)
    {
        colorStack.Push(GUI.color);
        GUI.color = color;
    }

    public static void EndColor()
    {
        if (colorStack.Count > 0)
            GUI.color = colorStack.Pop();
    }

    public static void BeginBackgroundColor(Color color)
    {
        backgroundColorStack.Push(GUI.backgroundColor);
        GUI.backgroundColor = color;
    }

    public static void EndBackgroundColor()
    {
        if (backgroundColorStack.Count > 0)
            GUI.backgroundColor = backgroundColorStack.Pop();
    }

    public static void BeginContentColor(Color color)
    {
        contentColorStack.Push(GUI.contentColor);
        GUI.contentColor = color;
    }

    public static void EndContentColor()
    {
        if (contentColorStack.Count > 0)
            GUI.contentColor = contentColorStack.Pop();
    }

    /// <summary>The rectangle moved right and narrowed by the indentation.</summary>
    public static Rect IndentedRect(Rect rect)
    {
        float indent = IndentWidth * IndentLevel;
        return new Rect(rect.x + indent, rect.y, rect.width - indent, rect.height);
    }

    // ---- contents ----

    /// <summary>The one shared temporary content, holding <paramref name="text"/>; the next call overwrites it.</summary>
    public static GUIContent TrTempContent(string? text) => Fill(text, null, null);

    public static GUIContent TrTempContent(string? text, Texture? icon) => Fill(text, null, icon);

    public static GUIContent TrTempContent(string? text, string? tooltip, Texture? icon) => Fill(text, tooltip, icon);

    public static GUIContent TrTempContent(Texture? icon, string? tooltip) => Fill(null, tooltip, icon);

    /// <summary>A new content for each text.</summary>
    public static GUIContent[] TrTempContents(string[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var result = new GUIContent[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            result[i] = new GUIContent(texts[i]);
        return result;
    }

    public static GUIContent[] TrTempContents(Texture[] images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var result = new GUIContent[images.Length];
        for (int i = 0; i < images.Length; i++)
            result[i] = new GUIContent(images[i]);
        return result;
    }

    /// <summary>A new content for each text, with the tooltip at the same index (the tooltips must be at least as many).</summary>
    public static GUIContent[] TrTempContents(string[] texts, string[] tooltips)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(tooltips);
        var result = new GUIContent[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            result[i] = new GUIContent(texts[i], tooltips[i]);
        return result;
    }

    /// <summary>A missing content, or one with no text and no image.</summary>
    public static bool IsEmpty(GUIContent? content) => content == null || (string.IsNullOrEmpty(content.text) && content.image == null);

    private static GUIContent Fill(string? text, string? tooltip, Texture? icon)
    {
        tempContent.text = text ?? string.Empty;
        tempContent.tooltip = tooltip ?? string.Empty;
        tempContent.image = icon;
        return tempContent;
    }
}
