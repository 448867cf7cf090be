namespace Engine;

/// <summary>
/// Services shared by the engine's GUIs: the system clipboard, and the immediate-mode GUI's control ids, the hot
/// control (the one holding the pointer), the keyboard control (the one with the keyboard focus), state objects kept
/// per control id, and the signal that leaves the current GUI event.
/// </summary>
public static class GUIUtility
{
    /// <summary>The clipboard's text: the desktop's in the window, one kept in memory headless or with no engine running.</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value;
    }

    /// <summary>The control that holds the pointer (0: none). Pointer events reach only it while it is set.</summary>
    public static int hotControl { get; set; }

    /// <summary>The control with the keyboard focus (0: none). Key events reach only it while it is set.</summary>
    public static int keyboardControl { get; set; }

    /// <summary>
    /// Which skin set the GUI being drawn belongs to: 0 is the game's own GUI, the only kind this engine draws.
    /// Tools that keep a look per GUI kind read it.
    /// </summary>
    public static int skinMode { get; internal set; }

    /// <summary>
    /// The next control id of this pass. Controls call it in every event, in the same order, so a control gets the
    /// same id in each; the hint (any number the control picks, say from its kind) keeps later controls' ids stable
    /// when one is left out.
    /// </summary>
    public static int GetControlID(int hint, FocusType focus) => GUIState.Current.GetControlID(hint, focus);

    /// <summary>
    /// The next control id; the rectangle is where the control takes input, so in the repaint it covers what lies
    /// below the GUI there, drawn on or not.
    /// </summary>
    public static int GetControlID(int hint, FocusType focus, Rect rect)
    {
        if (rect.width > 0f && rect.height > 0f && GUIDrawList.CanDraw)
            GUIHitAreas.Add(rect);
        return GUIState.Current.GetControlID(hint, focus);
    }

    public static int GetControlID(FocusType focus) => GetControlID(0, focus);

    public static int GetControlID(FocusType focus, Rect rect) => GetControlID(0, focus, rect);

    public static int GetControlID(GUIContent contents, FocusType focus) => GetControlID(HintOf(contents), focus);

    public static int GetControlID(GUIContent contents, FocusType focus, Rect position) => GetControlID(HintOf(contents), focus, position);

    /// <summary>
    /// The object of <paramref name="t"/> kept for <paramref name="controlID"/>, made when there is none (or when one
    /// of another type is there: a different control took the id).
    /// </summary>
    public static object GetStateObject(Type t, int controlID) => GUIState.Current.GetStateObject(t, controlID);

    /// <summary>Whatever object is kept for <paramref name="controlID"/>, of any type, or none.</summary>
    public static object? QueryStateObject(Type t, int controlID)
    {
        _ = t;
        return GUIState.Current.QueryStateObject(controlID);
    }

    /// <summary>Leaves the current GUI event now: the rest of the GUI code of this event does not run.</summary>
    public static void ExitGUI() => throw new ExitGUIException();

    private static int HintOf(GUIContent? contents) =>
        contents == null || string.IsNullOrEmpty(contents.text) ? 0 : StringComparer.Ordinal.GetHashCode(contents.text);
}
