using Engine;
using VAzir.Event;
using XOrinCore;

namespace WindowHost;

/// <summary>
/// Put in a scene file to watch the notch offsets of a horizontal game: pumps the event objects every frame and
/// prints "resized W H" on each screen size notice and "orientation SIDE" on each orientation-change event.
/// </summary>
public sealed class OrientationProbe : MonoBehaviour
{
    protected override void Start()
    {
        Screen.sizeChanged += () => Program.Say($"resized {Screen.width} {Screen.height}");
        var checker = UIScreenOrientationChecker.Instance;
        checker.IsHorizontal = true;
        checker.UsedUIAdapter = true;
        checker.Init();
        checker.UIAdapterOffset = 40;
        checker.AddEvent(ScreenOrientationUtils.OrientationChange, args => Program.Say($"orientation {args![0]} {checker.UIAdapterOffset}"));
        Program.Say("probe ready");
    }

    protected override void Update() => BaseEvent.UpdateAll();
}
