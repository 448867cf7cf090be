using Engine;

namespace WindowHost;

/// <summary>
/// Immediate-mode GUI in the window: a label, then a red texture over (100, 100, 200, 100) at half scale through the
/// GUI matrix, then a button at (20, 300, 120, 40) that prints "imgui click" when clicked.
/// </summary>
public sealed class ImguiSample : MonoBehaviour
{
    private Texture2D? red;

    protected override void Start()
    {
        red = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(255, 0, 0, 255));
        red.SetPixels32(pixels);
        red.Apply();
    }

    protected override void OnGUI()
    {
        GUI.Label(new Rect(20, 20, 200, 30), "Count Flag 007");
        GUI.matrix = Matrix4x4.Scale(new Vector3(0.5f, 0.5f, 1f));
        GUI.DrawTexture(new Rect(200, 200, 400, 200), red!);
        GUI.matrix = Matrix4x4.identity;
        if (GUI.Button(new Rect(20, 300, 120, 40), "Click"))
            Program.Say("imgui click");
    }
}
