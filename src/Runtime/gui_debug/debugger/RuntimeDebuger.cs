using Engine.Orin.GUIExtensions;

namespace Engine.Orin.DebugGUI;

/// <summary>
/// The runtime debugger's host: an in-game window of debug pages drawn with the GUI kit on top of the game. While
/// the window is closed only a draggable button with the frame rate shows; a tap on it opens the window, with a
/// toolbar of the top-level pages, a "Close" button and the selected page. The whole screen shows
/// <see cref="DesignWindowSize"/>, stretched on each axis. Pages are found when the host is created.
/// </summary>
public partial class RuntimeDebuger : MonoBehaviour
{
    private const float FpsButtonWidth = 100f, FpsButtonHeight = 40f, CloseButtonWidth = 60f;

    private readonly FpsCounter fpsCounter = new(0.5f);
    private Vector2 fpsButtonPosition;
    private bool hasfpsButtonDrag;
    private bool showPanels;
    private readonly List<DebuggerPanel> panels = new();
    private int currentPanelSelect = -1;
    private DebuggerPanel? currentPanel;
    private readonly GUIContent fpsContent = new();
    private float shownFps = float.NaN;

    /// <summary>The window's size in design units; the whole screen shows this area.</summary>
    public Vector2 DesignWindowSize = new(800, 480);

    /// <summary>Colour of the frame-rate text; the console raises it to yellow or red.</summary>
    public Color FPSLabelColor = Color.white;

    /// <summary>Told true when the window opens, false when it closes.</summary>
    public Action<bool>? OnShowStateChanged;

    /// <summary>Called once a frame after the current page's update, with the scaled and unscaled frame time.</summary>
    public Action<float, float>? OnUpdate;

    /// <summary>The frame-rate measurement shown on the button.</summary>
    public FpsCounter FpsCounterInfo => fpsCounter;

    /// <summary>Top-left corner of the frame-rate button, in design units.</summary>
    public Vector2 FpsButtonPosition { get => fpsButtonPosition; set => fpsButtonPosition = value; }

    /// <summary>Whether the window is open.</summary>
    public bool ShowPanels => showPanels;

    /// <summary>The top-level pages in display order.</summary>
    public IReadOnlyList<DebuggerPanel> Panels => panels;

    public DebuggerPanel? CurrentPanel => currentPanel;

    /// <summary>Selects the top-level page at that index; out of range or unchanged does nothing.</summary>
    public int SelectIndex
    {
        get => currentPanelSelect;
        set
        {
            if (value < 0 || value >= panels.Count || value == currentPanelSelect)
                return;
            currentPanel?.OnLeave();
            currentPanelSelect = value;
            currentPanel = panels[value];
            currentPanel.OnEnter();
        }
    }

    protected override void Awake() => BuildPanelTree(CreatePages());

    protected override void Update()
    {
        fpsCounter.Update(Time.deltaTime, Time.unscaledDeltaTime);
        currentPanel?.OnUpdate(Time.deltaTime, Time.unscaledDeltaTime);
        OnUpdate?.Invoke(Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        foreach (var panel in panels)
            panel.Shutdown();
    }

    protected override void OnGUI()
    {
        XGUI.InitWindow(DesignWindowSize);
        float sx = Screen.width / DesignWindowSize.x, sy = Screen.height / DesignWindowSize.y;
        // Pointer movements need no conversion here: the engine reads them through the inverse of the GUI matrix,
        // so under the scale below every handler already gets them in design units.
        var saved = XGUI.Matrix;
        XGUI.Matrix = Matrix4x4.Scale(new Vector3(sx, sy, 1f));
        try
        {
            XGUILayout.BeginLayout(new Rect(0f, 0f, DesignWindowSize.x, DesignWindowSize.y), LayoutOverflowMode.Scroll, true);
            try
            {
                if (showPanels)
                    DrawWindow();
                else
                    DrawFpsButton();
            }
            catch
            {
                // A page that failed (or left the event) must not leave the layout open for the next event.
                CloseLayoutAfterFailure();
                throw;
            }
            XGUILayout.EndLayout();
        }
        finally
        {
            XGUI.Matrix = saved;
        }
    }

    private static void CloseLayoutAfterFailure()
    {
        try
        {
            XGUILayout.EndLayout();
        }
        catch (InvalidOperationException)
        {
            // The groups left open by the failure: ending the layout closed them.
        }
    }

    // ---- opening and selecting ----

    public DebuggerPanel? OpenPanel(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return currentPanel;
        SelectByPath(path);
        if (currentPanel != null && !showPanels)
            SetShown(true);
        return currentPanel;
    }

    public DebuggerPanel? OpenPanel(DebuggerPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return OpenPanel(panel.FullPath);
    }

    public DebuggerPanel? SelectByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return currentPanel;
        if (!PanelPath.TrySplit(path, out var first, out var rest))
            return SelectTab(path);
        var top = GetPanel(first);
        if (top != null)
        {
            SelectTab(first);
            top.SelectByPath(rest);
        }
        return currentPanel;
    }

    public DebuggerPanel? SelectTab(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return currentPanel;
        int index = DebuggerPanel.IndexOfName(panels, name);
        if (index >= 0)
            SelectIndex = index;
        return currentPanel;
    }

    public DebuggerPanel? GetPanel(string name)
    {
        int index = DebuggerPanel.IndexOfName(panels, name);
        return index < 0 ? null : panels[index];
    }

    /// <summary>The first top-level page of class <typeparamref name="T"/>; child pages are not searched.</summary>
    public T? GetPanel<T>() where T : DebuggerPanel
    {
        foreach (var panel in panels)
        {
            if (panel is T t)
                return t;
        }
        return null;
    }

    public DebuggerPanel? GetPanelByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (!PanelPath.TrySplit(path, out var first, out var rest))
            return GetPanel(path);
        return GetPanel(first)?.GetPanelByPath(rest);
    }

    private void SetShown(bool shown)
    {
        showPanels = shown;
        OnShowStateChanged?.Invoke(shown);
    }

    // ---- drawing ----

    private void DrawWindow()
    {
        XGUILayout.BeginHorizontal();
        try
        {
            SelectIndex = DebuggerPanel.XGUILayoutToolbar(currentPanelSelect, panels);
            if (XGUILayout.Button("Close", LayoutOption.Width(CloseButtonWidth)))
                SetShown(false);
        }
        finally
        {
            XGUILayout.EndHorizontal();
        }
        currentPanel?.OnDraw();
    }

    private void DrawFpsButton()
    {
        var rect = new Rect(fpsButtonPosition.x, fpsButtonPosition.y, FpsButtonWidth, FpsButtonHeight);
        int id = XGUIUtility.GetControlID(FocusType.Passive);
        var e = Event.current!;
        switch (e.type)
        {
            case EventType.MouseDown when rect.Contains(e.mousePosition):
                hasfpsButtonDrag = false;
                XGUIUtility.HotControl = id;
                XGUIUtility.KeyboardControl = 0;
                e.Use();
                break;
            case EventType.MouseDrag when XGUIUtility.HotControl == id:
                fpsButtonPosition += EventEx.GetDelta(e);
                hasfpsButtonDrag = true;
                e.Use();
                break;
            case EventType.MouseUp when XGUIUtility.HotControl == id:
                XGUIUtility.HotControl = 0;
                e.Use();
                if (!hasfpsButtonDrag && rect.Contains(e.mousePosition))
                {
                    // Open first, so that the first page already finds the window open when it is entered.
                    showPanels = true;
                    if (currentPanelSelect < 0)
                        SelectIndex = 0;
                    OnShowStateChanged?.Invoke(true);
                }
                break;
            case EventType.Repaint:
                XGUI.BeginContentColor(FPSLabelColor);
                GUI.skin.button.Draw(rect, FpsText(), id);
                XGUI.EndContentColor();
                break;
        }
    }

    // The text changes at most twice a second: keep it until the value does.
    private GUIContent FpsText()
    {
        float fps = fpsCounter.CurrentFps;
        if (!fps.Equals(shownFps))
        {
            shownFps = fps;
            fpsContent.text = fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }
        return fpsContent;
    }
}
