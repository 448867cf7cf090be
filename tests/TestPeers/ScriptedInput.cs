using Engine;

namespace TestPeers;

/// <summary>
/// Headless input a test scripts: what it holds (mouse buttons, keys, fingers) stays held until released; a move of
/// the mouse or a finger stays where it was put; wheel turns, typed text and taps (a press and its release between
/// two frames) reach the next frame only.
/// Positions are screen pixels, origin bottom-left, y up, as the engine's input has them.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] buttons = new bool[InputSnapshot.MouseButtonCount];
    private readonly HashSet<KeyCode> keys = new();
    private readonly List<(int Id, Vector2 Position, TouchType Type)> fingers = new();
    private readonly List<char> typed = new();
    private readonly List<int> taps = new();
    private readonly List<KeyCode> keyTaps = new();
    private Vector2 scroll;

    public Vector2 MousePosition { get; private set; }

    public bool MousePresent { get; set; } = true;

    public ScriptedInput MoveMouse(float x, float y)
    {
        MousePosition = new Vector2(x, y);
        return this;
    }

    public ScriptedInput Press(int button = 0)
    {
        buttons[button] = true;
        return this;
    }

    public ScriptedInput Release(int button = 0)
    {
        buttons[button] = false;
        return this;
    }

    /// <summary>Presses and releases <paramref name="button"/> before the next frame: it is not held in that frame.</summary>
    public ScriptedInput Tap(int button = 0)
    {
        taps.Add(button);
        return this;
    }

    /// <summary>Presses and releases a key before the next frame.</summary>
    public ScriptedInput TapKey(KeyCode key)
    {
        keyTaps.Add(key);
        return this;
    }

    public ScriptedInput Scroll(float x, float y)
    {
        scroll += new Vector2(x, y);
        return this;
    }

    public ScriptedInput KeyDown(KeyCode key)
    {
        keys.Add(key);
        return this;
    }

    public ScriptedInput KeyUp(KeyCode key)
    {
        keys.Remove(key);
        return this;
    }

    public ScriptedInput Type(string text)
    {
        typed.AddRange(text);
        return this;
    }

    /// <summary>Puts finger <paramref name="id"/> down, or moves it when it is down.</summary>
    public ScriptedInput Touch(int id, float x, float y, TouchType type = TouchType.Direct)
    {
        int i = IndexOf(id);
        if (i >= 0)
            fingers[i] = (id, new Vector2(x, y), type);
        else
            fingers.Add((id, new Vector2(x, y), type));
        return this;
    }

    public ScriptedInput Lift(int id)
    {
        int i = IndexOf(id);
        if (i >= 0)
            fingers.RemoveAt(i);
        return this;
    }

    // A loop, not a predicate: scripts run inside allocation measurements.
    private int IndexOf(int id)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == id)
                return i;
        }
        return -1;
    }

    public void Read(InputSnapshot snapshot)
    {
        snapshot.mousePresent = MousePresent;
        snapshot.SetMousePosition(MousePosition);
        for (int b = 0; b < buttons.Length; b++)
            snapshot.SetMouseButton(b, buttons[b]);
        foreach (var b in taps)
            snapshot.AddMouseButtonEdges(b, true, true);
        taps.Clear();
        foreach (var k in keyTaps)
            snapshot.AddKeyPress(k);
        keyTaps.Clear();
        foreach (var k in keys)
            snapshot.SetKey(k, true);
        foreach (var (id, position, type) in fingers)
            snapshot.SetTouch(id, position, type);
        snapshot.AddScroll(scroll);
        scroll = Vector2.zero;
        foreach (var c in typed)
            snapshot.AddTyped(c);
        typed.Clear();
    }
}
