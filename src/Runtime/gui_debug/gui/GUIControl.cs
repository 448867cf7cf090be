using System.Runtime.InteropServices;

namespace Engine.Orin.GUIExtensions;

/// <summary>
/// The base of the kit's object controls: controls that keep state between GUI events, make their styles once per
/// skin, and draw either at a rectangle (<see cref="Draw(Rect)"/>) or inside the kit's layout
/// (<see cref="DrawLayout()"/>), falling back to the engine's own layout when no layout of the kit is open. They can
/// be pooled with <see cref="GUIPool{T}"/>. Main thread only.
/// </summary>
public abstract class GUIControl : IGUIPoolItem
{
    private bool isInitStyles;
    private SkinTarget skinType = SkinTarget.Dark;
    private bool useKeyboardControl = true;
    private bool isPlaying;

    // Made once, so that registering with a layout allocates nothing per event.
    private Func<float>? onGetHeight;

    /// <summary>Where the control was drawn last.</summary>
    public Rect Position { get; set; }

    /// <summary>The style last given to <see cref="Draw(Rect, GUIStyle)"/>, or to a layout draw while no layout of the kit was open.</summary>
    public GUIStyle? Style;

    /// <summary>Called after every style initialisation.</summary>
    public Action? StylesInitialized;

    /// <summary>Whether claiming the control also takes the keyboard focus.</summary>
    public bool UseKeyboardControl { get => useKeyboardControl; set => useKeyboardControl = value; }

    /// <summary>True when the control's height must be asked again in every layout event, even where the caller fixed one.</summary>
    public virtual bool IsDynamicHeight => false;

    public virtual void OnSpawned()
    {
        isInitStyles = false;
        Reset();
    }

    public virtual void OnRecycled()
    {
        isInitStyles = false;
        Reset();
    }

    /// <summary>Clears the control's per-use state.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Makes the control's styles for the current skin.</summary>
    protected virtual void InitStyle()
    {
    }

    protected abstract void OnDraw(Rect rect);

    /// <summary>The height the control wants.</summary>
    protected abstract float OnGetHeight();

    public float GetHeight() => OnGetHeight();

    /// <summary>Makes the styles now.</summary>
    public void ForceInitStyle()
    {
        isPlaying = Application.isPlaying;
        skinType = XGUI.SkinType;
        isInitStyles = true;
        InitStyle();
        StylesInitialized?.Invoke();
    }

    public void Draw(Rect rect, GUIStyle? style)
    {
        Style = style;
        Draw(rect);
    }

    /// <summary>
    /// Draws the control at <paramref name="rect"/>. A failure other than the engine's exit-GUI signal resets the
    /// kit's global state and arrives wrapped in a general exception.
    /// </summary>
    public void Draw(Rect rect)
    {
        Position = rect;
        XGUI.LastControlRect = rect;
        try
        {
            InitStylesIfNeeded();
            OnDraw(rect);
        }
        catch (ExitGUIException)
        {
            throw;
        }
        catch (Exception e)
        {
            XGUI.ResetGlobalState();
            throw new Exception(null, e);
        }
    }

    // ---- inside a layout ----

    public Rect DrawLayout() => DrawLayout(RectOffset.Zero, GUIStyle.none, ReadOnlySpan<LayoutOption>.Empty);

    public Rect DrawLayout(GUIStyle style, IEnumerable<LayoutOption>? options) => DrawLayout(MarginOf(style), style, options);

    public Rect DrawLayout(GUIStyle style, params ReadOnlySpan<LayoutOption> options) => DrawLayout(MarginOf(style), style, options);

    public Rect DrawLayout(RectOffset margin) => DrawLayout(margin, GUIStyle.none, ReadOnlySpan<LayoutOption>.Empty);

    public Rect DrawLayout(RectOffset margin, params ReadOnlySpan<LayoutOption> options) => DrawLayout(margin, GUIStyle.none, options);

    public Rect DrawLayout(IEnumerable<LayoutOption>? options) => DrawLayout(RectOffset.Zero, GUIStyle.none, options);

    public Rect DrawLayout(params ReadOnlySpan<LayoutOption> options) => DrawLayout(RectOffset.Zero, GUIStyle.none, options);

    public Rect DrawLayout(RectOffset margin, GUIStyle style, IEnumerable<LayoutOption>? options)
    {
        var list = LayoutOptions.Rent(options, out var span);
        try
        {
            return DrawLayout(margin, style, span);
        }
        finally
        {
            LayoutOptions.Return(list);
        }
    }

    /// <summary>
    /// Draws the control in the current group of the kit's layout and returns its rectangle: in the layout event it
    /// registers with the group (and draws where the last calculation put it), in every other event it draws where
    /// the root's calculation put it. With no layout of the kit open the engine's own layout gives the rectangle.
    /// </summary>
    public Rect DrawLayout(RectOffset margin, GUIStyle style, params ReadOnlySpan<LayoutOption> options)
    {
        try
        {
            InitStylesIfNeeded();
        }
        catch
        {
            XGUI.ResetGlobalState();
            throw;
        }
        if (XGUILayout.IsPrimitiveGUI)
        {
            DrawInEngineLayout(style, options);
            return Position;
        }
        var element = XGUIUtility.GetStateObject<LayoutElement>();
        var rect = new Rect(element.X, element.Y, element.Width, element.Height);
        element.OnGetInternalHeight = onGetHeight ??= OnGetHeight;
        XGUILayout.AddToCurrentScope(element);
        Draw(rect);
        if (Event.current is { type: EventType.Layout })
            LayoutOptionUpdate.UpdateControl(element, margin, options, IsDynamicHeight, onGetHeight);
        return Position;
    }

    private void DrawInEngineLayout(GUIStyle style, ReadOnlySpan<LayoutOption> options)
    {
        var engineOptions = GUIPool<List<GUILayoutOption>>.Spawn();
        try
        {
            XGUILayout.ConvertOptions(options, out bool hasHeight, engineOptions);
            if (!hasHeight || IsDynamicHeight)
                engineOptions.Add(GUILayout.Height(GetHeight()));
            Position = GUILayoutUtility.GetRect(GUIContent.none, style, CollectionsMarshal.AsSpan(engineOptions));
        }
        finally
        {
            GUIPool<List<GUILayoutOption>>.Recycle(engineOptions);
        }
        Style = style;
        Draw(Position);
    }

    // ---- hot and keyboard control ----

    /// <summary>Makes <paramref name="controlID"/> the hot control (and the keyboard control, when used) and takes the event.</summary>
    public void UseControlID(int controlID)
    {
        GUIUtility.hotControl = controlID;
        if (useKeyboardControl)
            GUIUtility.keyboardControl = controlID;
        Event.current?.Use();
    }

    /// <summary>Lets go of the hot control (and the keyboard control, when used) and takes the event.</summary>
    public void ResetControlID()
    {
        GUIUtility.hotControl = 0;
        if (useKeyboardControl)
            GUIUtility.keyboardControl = 0;
        Event.current?.Use();
    }

    /// <summary>Lets go of both the hot and the keyboard control; the event stays as it is.</summary>
    public void ResetAllControlID()
    {
        GUIUtility.hotControl = 0;
        GUIUtility.keyboardControl = 0;
    }

    // A control makes its styles again once after every change of skin and after the game starts or stops running.
    private void InitStylesIfNeeded()
    {
        if (!isInitStyles || skinType != XGUI.SkinType || isPlaying != Application.isPlaying)
            ForceInitStyle();
    }

    private static RectOffset MarginOf(GUIStyle? style) => style?.margin;
}
