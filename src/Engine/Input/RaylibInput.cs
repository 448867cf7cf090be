/*
 * Copies raylib's polled mouse, wheel, key and character state into the InputSnapshot that is
 * passed to Read. InputSnapshot.Capture clears held buttons and keys just before calling Read, so
 * only what is down now has to be written, and anything left out counts as up. Presses, releases
 * and touch phases are not worked out here; the snapshot derives them by comparing with the frame
 * before. Keys are polled through a table of engine and raylib key pairs that is built once.
 */
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window's input, sampled once a frame from raylib. The left mouse button also reports finger 0, so the
/// desktop drives touch code the way a phone's single finger would.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// A key without a pair here is never polled, so it never reads as held.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    public void Read(InputSnapshot snapshot)
    {
        var p = Raylib.GetMousePosition();
        // Raylib measures y downwards from the top, the snapshot upwards from the bottom: in a
        // window 600 high, y 150 becomes 450.
        var position = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        snapshot.SetMousePosition(position);
        snapshot.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        snapshot.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        snapshot.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        snapshot.AddScroll(new Vector2(wheel.X, wheel.Y));
        // Reads back the button written above, so it must come after it. Once the button is up no
        // contact is reported, and the snapshot ends finger 0's touch.
        if (snapshot.GetMouseButton(0))
            snapshot.SetTouch(0, position);
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib.IsKeyDown(raylib))
                snapshot.SetKey(key, true);
        }
        // Each call takes one character off raylib's queue and 0 means it is empty, so several
        // characters typed within a frame all arrive in order.
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                snapshot.AddTyped((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                // Code points above 0xFFFF need two UTF-16 chars: 0x1F600 leaves v = 0xF600,
                // giving 0xD83D then 0xDE00.
                int v = cp - 0x10000;
                snapshot.AddTyped((char)(0xD800 + (v >> 10)));
                snapshot.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }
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
        // These loops step both enums together, so they rely on digits, letters and function keys
        // having consecutive values in each.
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
