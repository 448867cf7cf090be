using Engine;
using XOrinCore;

namespace WindowHost;

/// <summary>
/// Put in a scene file to capture <see cref="sceneCamera"/> at the window's size a few frames after start (once its
/// canvases have been laid out), blur it (three passes after one down-sample) and show the result in
/// <see cref="shot"/>; prints "captured", then "blurred W H".
/// </summary>
public sealed class CaptureDriver : MonoBehaviour
{
    public Camera? sceneCamera;
    public RawImage? shot;
    public int waitFrames = 3;

    private int frames;

    protected override void Update()
    {
        if (++frames != waitFrames)
            return;
        ScreenshotsManage.InitSingleton(true);
        var item = ScreenshotsManage.INSTANCE!.CaptureByCamera(sceneCamera!, Screen.width, Screen.height, (GameObject?)null);
        item.SetAction(rt =>
        {
            shot!.texture = rt;
            Program.Say($"blurred {rt.width} {rt.height}");
        }, null);
        item.StartBlur(3, 0.2f, 1);
        Program.Say("captured");
    }
}
