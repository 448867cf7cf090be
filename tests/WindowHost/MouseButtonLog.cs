using Engine;

namespace WindowHost;

/// <summary>
/// Prints "mouse N down" and "mouse N up" when the window sees a button change, so a driver can wait for its press
/// to arrive instead of guessing how long the display server takes on a loaded machine.
/// </summary>
public sealed class MouseButtonLog : MonoBehaviour
{
    private readonly bool[] held = new bool[3];

    protected override void Update()
    {
        for (int button = 0; button < held.Length; button++)
        {
            bool now = Input.GetMouseButton(button);
            if (now == held[button])
                continue;
            held[button] = now;
            Program.Say($"mouse {button} {(now ? "down" : "up")}");
        }
    }
}
