using Raylib_cs;

namespace Engine;

/// <summary>
/// The window's input, sampled once a frame from raylib. Raylib keeps only the state after its last event pump:
/// presses and releases between two frames come from the display server's own event stream where there is one
/// (<see cref="X11PointerStream"/>), wheel notches likewise, and keys pressed and released between two frames from
/// raylib's queue of key presses. The left mouse button also reports finger 0, so the desktop drives touch code the
/// way a phone's single finger would; a tap inside one frame puts the finger down for that frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> KeysByRaylib = ByRaylib(Keys);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly PointerEdgeMerger merger = new();
    private X11PointerStream? stream;
    private bool streamOpened;

    public void Read(InputSnapshot snapshot)
    {
        // Opened with the first frame: the window exists by then.
        if (!streamOpened)
        {
            streamOpened = true;
            stream = X11PointerStream.TryOpen();
        }
        stream?.Drain(Raylib.IsCursorOnScreen());
        var p = Raylib.GetMousePosition();
        var position = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        snapshot.SetMousePosition(position);
        bool tapped = false;
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool held = Raylib.IsMouseButtonDown(Buttons[b]);
            snapshot.SetMouseButton(b, held);
            if (stream != null && merger.LostClick(b, held, Raylib.IsMouseButtonPressed(Buttons[b]), stream.Presses[b], stream.Held(b)))
            {
                snapshot.AddMouseButtonEdges(b, true, true);
                tapped |= b == 0;
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        var library = new Vector2(wheel.X, wheel.Y);
        snapshot.AddScroll(stream != null ? merger.Wheel(library, stream.Wheel, stream.SawWheel) : library);
        if (snapshot.GetMouseButton(0) || tapped)
            snapshot.SetTouch(0, position);
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib.IsKeyDown(raylib))
                snapshot.SetKey(key, true);
        }
        // Raylib queues each key press: one released again before this frame still went down.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            if (KeysByRaylib.TryGetValue(k, out var key))
                snapshot.AddKeyPress(key);
        }
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                snapshot.AddTyped((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                snapshot.AddTyped((char)(0xD800 + (v >> 10)));
                snapshot.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private static Dictionary<int, KeyCode> ByRaylib((KeyCode Key, KeyboardKey Raylib)[] keys)
    {
        var map = new Dictionary<int, KeyCode>();
        foreach (var (key, raylib) in keys)
            map.TryAdd((int)raylib, key);
        return map;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightCommand, KeyboardKey.RightSuper), (KeyCode.LeftCommand, KeyboardKey.LeftSuper),
        };
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++)
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++)
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
