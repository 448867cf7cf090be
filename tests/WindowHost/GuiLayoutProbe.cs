using Engine;
using Engine.Orin.GUIExtensions;

namespace WindowHost;

/// <summary>
/// A layout of the GUI kit: a scroll view 200 high over twenty rows, then a button. Prints "layout scroll Y" whenever
/// the scroll view's position changes and "layout button" when the button is clicked.
/// </summary>
public sealed class GuiLayoutProbe : MonoBehaviour
{
    private float last = -1f;

    protected override void OnGUI()
    {
        XGUI.InitWindow(new Vector2(Screen.width, Screen.height));
        XGUILayout.BeginLayout(new Rect(20, 20, 300, 400));
        var scroll = XGUILayout.BeginScrollView(Vector2.zero, LayoutOption.Height(200));
        for (int i = 0; i < 20; i++)
            XGUILayout.Box("row " + i, GUI.skin.box, LayoutOption.Height(40));
        XGUILayout.EndScrollView();
        bool clicked = XGUILayout.Button("Press");
        XGUILayout.EndLayout();
        if (clicked)
            Program.Say("layout button");
        if (scroll.y != last)
            Program.Say($"layout scroll {last = scroll.y}");
    }
}
