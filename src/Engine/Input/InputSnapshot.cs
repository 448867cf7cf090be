namespace Engine;

/// <summary>
/// The input of one frame, read once at its start; every layer of the engine reads this one snapshot.
/// The input source writes the held state and the events since the last frame into it (the Set and Add methods);
/// presses, releases and touch phases come from comparing with the frame before, and a source that saw a button go
/// down and up again between two frames reports those edges too, so a quick tap still presses and releases.
/// Screen positions are pixels with the origin at the bottom-left corner and y growing upwards.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 3;
    private const int KeyWords = 8;

    private readonly bool[] buttons = new bool[MouseButtonCount];
    private readonly bool[] previousButtons = new bool[MouseButtonCount];
    // Presses and releases the source saw between two frames, written while it reads this frame.
    private readonly bool[] pressedEdges = new bool[MouseButtonCount];
    private readonly bool[] releasedEdges = new bool[MouseButtonCount];
    private readonly ulong[] pressedKeys = new ulong[KeyWords];
    private readonly ulong[] keys = new ulong[KeyWords];
    private readonly ulong[] previousKeys = new ulong[KeyWords];
    private readonly List<char> typed = new();
    private readonly List<Contact> contacts = new();
    private readonly List<Contact> previousContacts = new();
    private readonly List<Touch> touches = new();
    private string? typedText;
    private Vector2 previousMousePosition;
    private bool hadMousePosition;

    /// <summary>The pointer's position in screen pixels.</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel movement since the last frame; positive y scrolls up (away from the user).</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    public bool mousePresent { get; set; }

    public int frame { get; private set; }

    public int touchCount => touches.Count;

    public InputSnapshot() => Restart();

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && buttons[button];

    /// <summary>Whether the button went down since the last frame (it may be up again: a tap inside one frame).</summary>
    public bool GetMouseButtonDown(int button) =>
        (uint)button < MouseButtonCount && (pressedEdges[button] || (buttons[button] && !previousButtons[button]));

    /// <summary>Whether the button came up since the last frame (it may be down again: released and pressed inside one frame).</summary>
    public bool GetMouseButtonUp(int button) =>
        (uint)button < MouseButtonCount && (releasedEdges[button] || (!buttons[button] && previousButtons[button]));

    /// <summary>Whether the button was held at the last frame, before this frame's presses and releases.</summary>
    public bool GetMouseButtonHeldBefore(int button) => (uint)button < MouseButtonCount && previousButtons[button];

    public bool GetKey(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButton(b) : Bit(keys, key);

    public bool GetKeyDown(KeyCode key) =>
        MouseButtonOf(key) is int b ? GetMouseButtonDown(b) : Bit(pressedKeys, key) || (Bit(keys, key) && !Bit(previousKeys, key));

    public bool GetKeyUp(KeyCode key) =>
        MouseButtonOf(key) is int b ? GetMouseButtonUp(b) : (!Bit(keys, key) && (Bit(previousKeys, key) || Bit(pressedKeys, key)));

    /// <summary>Whether any key or mouse button is held.</summary>
    public bool anyKey
    {
        get
        {
            for (int i = 0; i < KeyWords; i++)
            {
                if (keys[i] != 0)
                    return true;
            }
            for (int b = 0; b < MouseButtonCount; b++)
            {
                if (buttons[b])
                    return true;
            }
            return false;
        }
    }

    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyWords; i++)
            {
                if (((keys[i] & ~previousKeys[i]) | pressedKeys[i]) != 0)
                    return true;
            }
            for (int b = 0; b < MouseButtonCount; b++)
            {
                if (GetMouseButtonDown(b))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Whether any key (not a mouse button) went down or came up since the last frame.</summary>
    internal bool anyKeyEdge
    {
        get
        {
            for (int i = 0; i < KeyWords; i++)
            {
                if (((keys[i] ^ previousKeys[i]) | pressedKeys[i]) != 0)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The characters typed this frame, in order ("\b" for backspace and "\n" for Enter are not included).</summary>
    public string inputString
    {
        get
        {
            if (typed.Count == 0)
                return string.Empty;
            return typedText ??= string.Create(typed.Count, typed, static (span, list) =>
            {
                for (int i = 0; i < span.Length; i++)
                    span[i] = list[i];
            });
        }
    }

    /// <summary>The typed characters of this frame without making a string.</summary>
    public int typedCount => typed.Count;

    public char GetTyped(int index) => typed[index];

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return touches[index];
    }

    // ---- written by the input source ----

    public void SetMousePosition(Vector2 position) => mousePosition = position;

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount)
            buttons[button] = held;
    }

    /// <summary>
    /// The button went down (<paramref name="pressed"/>) and/or up (<paramref name="released"/>) since the last frame,
    /// whatever it is held now: for a source that sees a press and its release fall between two frames. Written from
    /// <see cref="IInputSource.Read"/>: each frame starts with no edges.
    /// </summary>
    public void AddMouseButtonEdges(int button, bool pressed, bool released)
    {
        if ((uint)button >= MouseButtonCount)
            return;
        pressedEdges[button] |= pressed;
        releasedEdges[button] |= released;
    }

    public void AddScroll(Vector2 delta) => mouseScrollDelta += delta;

    public void SetKey(KeyCode key, bool held)
    {
        if (MouseButtonOf(key) is int b)
        {
            SetMouseButton(b, held);
            return;
        }
        int k = (int)key;
        if ((uint)k >= KeyWords * 64)
            return;
        if (held)
            keys[k >> 6] |= 1UL << (k & 63);
        else
            keys[k >> 6] &= ~(1UL << (k & 63));
    }

    /// <summary>The key went down since the last frame, held now or not (pressed and released between two frames); written from <see cref="IInputSource.Read"/>.</summary>
    public void AddKeyPress(KeyCode key)
    {
        if (MouseButtonOf(key) is int b)
        {
            AddMouseButtonEdges(b, true, false);
            return;
        }
        int k = (int)key;
        if ((uint)k < KeyWords * 64)
            pressedKeys[k >> 6] |= 1UL << (k & 63);
    }

    public void AddTyped(char c)
    {
        typed.Add(c);
        typedText = null;
    }

    /// <summary>A finger touching the screen in this frame; report every finger that is down, every frame.</summary>
    public void SetTouch(int fingerId, Vector2 position, TouchType type = TouchType.Direct, float pressure = 1f)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].FingerId == fingerId)
            {
                contacts[i] = new Contact(fingerId, position, type, pressure);
                return;
            }
        }
        contacts.Add(new Contact(fingerId, position, type, pressure));
    }

    // ---- the frame ----

    /// <summary>Reads one frame from <paramref name="source"/>: keeps what was held, lets the source write, derives the rest.</summary>
    public void Capture(IInputSource? source, float deltaTime)
    {
        frame++;
        Array.Copy(buttons, previousButtons, MouseButtonCount);
        Array.Copy(keys, previousKeys, KeyWords);
        previousContacts.Clear();
        previousContacts.AddRange(contacts);
        contacts.Clear();
        typed.Clear();
        typedText = null;
        mouseScrollDelta = Vector2.zero;
        previousMousePosition = mousePosition;
        Array.Clear(pressedEdges);
        Array.Clear(releasedEdges);
        Array.Clear(pressedKeys);
        // Fingers and held state persist only as the source reports them again.
        if (source != null)
        {
            ClearHeld();
            source.Read(this);
        }
        mouseDelta = hadMousePosition ? mousePosition - previousMousePosition : Vector2.zero;
        hadMousePosition = true;
        DeriveTouches(deltaTime);
    }

    /// <summary>Forgets everything held, as when the window loses focus.</summary>
    public void Reset()
    {
        ClearHeld();
        Array.Clear(pressedEdges);
        Array.Clear(releasedEdges);
        Array.Clear(pressedKeys);
        Array.Clear(previousButtons);
        Array.Clear(previousKeys);
        contacts.Clear();
        previousContacts.Clear();
        touches.Clear();
        typed.Clear();
        typedText = null;
        mouseScrollDelta = Vector2.zero;
        mouseDelta = Vector2.zero;
        hadMousePosition = false;
    }

    /// <summary>As a new snapshot: nothing held, the pointer at the origin, no frame read yet.</summary>
    internal void Restart()
    {
        Reset();
        mousePosition = Vector2.zero;
        previousMousePosition = Vector2.zero;
        mousePresent = true;
        frame = 0;
    }

    private void ClearHeld()
    {
        Array.Clear(buttons);
        Array.Clear(keys);
    }

    // Fingers keep their place in the list while they stay down (the first finger stays first until it lifts,
    // ending in its own place); fingers new this frame follow.
    private void DeriveTouches(float deltaTime)
    {
        touches.Clear();
        foreach (var p in previousContacts)
        {
            int now = IndexOf(contacts, p.FingerId);
            if (now < 0)
            {
                touches.Add(MakeTouch(p, TouchPhase.Ended, Vector2.zero, deltaTime));
                continue;
            }
            var c = contacts[now];
            var delta = c.Position - p.Position;
            touches.Add(MakeTouch(c, delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary, delta, deltaTime));
        }
        foreach (var c in contacts)
        {
            if (IndexOf(previousContacts, c.FingerId) < 0)
                touches.Add(MakeTouch(c, TouchPhase.Began, Vector2.zero, deltaTime));
        }
        // The next frame compares with this frame's fingers in the order they were listed.
        contacts.Clear();
        foreach (var t in touches)
        {
            if (t.phase != TouchPhase.Ended)
                contacts.Add(new Contact(t.fingerId, t.position, t.type, t.pressure));
        }
    }

    private static int IndexOf(List<Contact> list, int fingerId)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == fingerId)
                return i;
        }
        return -1;
    }

    private static Touch MakeTouch(Contact c, TouchPhase phase, Vector2 delta, float deltaTime) => new()
    {
        fingerId = c.FingerId,
        position = c.Position,
        rawPosition = c.Position,
        deltaPosition = delta,
        deltaTime = deltaTime,
        tapCount = 1,
        phase = phase,
        type = c.Type,
        pressure = c.Pressure,
        maximumPossiblePressure = 1f,
    };

    private static int? MouseButtonOf(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : null;

    private static bool Bit(ulong[] bits, KeyCode key)
    {
        int k = (int)key;
        return (uint)k < KeyWords * 64 && (bits[k >> 6] & (1UL << (k & 63))) != 0;
    }

    private readonly record struct Contact(int FingerId, Vector2 Position, TouchType Type, float Pressure);
}
