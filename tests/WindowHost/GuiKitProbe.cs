using Engine;
using Engine.Orin.GUIExtensions;

namespace WindowHost;

/// <summary>
/// A window of the GUI kit: an integer field holding 7 and a toggle. Prints "kit int VALUE SHOWN" (with "focused"
/// while the field has the keyboard) and "kit toggle VALUE" whenever they change.
/// </summary>
public sealed class GuiKitProbe : MonoBehaviour
{
    public static readonly Rect FieldRect = new(20, 20, 400, 28);
    public static readonly Rect ToggleRect = new(20, 80, 200, 28);

    private int value = 7;
    private bool flag;
    private string? last;
    private bool lastFlag;

    protected override void OnGUI()
    {
        XGUI.InitWindow(new Vector2(Screen.width, Screen.height));
        value = XGUI.IntField(FieldRect, "Count", value);
        flag = XGUI.Toggle(ToggleRect, "Flag", flag, GUI.skin.toggle);
        if (Event.current!.type != EventType.Repaint)
            return;
        bool focused = GUIUtility.keyboardControl != 0;
        var line = $"kit int {value} {(focused ? XGUI.currentEditingString : value.ToString())}{(focused ? " focused" : "")}";
        if (line != last)
            Program.Say(last = line);
        if (flag != lastFlag)
            Program.Say($"kit toggle {lastFlag = flag}");
    }
}
