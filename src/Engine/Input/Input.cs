namespace Engine;

/// <summary>
/// The input of the current frame: mouse, keyboard, typed characters and touches, read once at the start of the
/// frame from the back end (the window, or a scripted source when headless). Screen positions are pixels with the
/// origin at the bottom-left corner and y growing upwards.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot Current = new();

    /// <summary>The snapshot every layer reads.</summary>
    public static InputSnapshot snapshot => Current;

    public static Vector3 mousePosition => Current.mousePosition;

    public static Vector2 mouseScrollDelta => Current.mouseScrollDelta;

    public static bool mousePresent => Current.mousePresent;

    public static bool touchSupported => true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static bool simulateMouseWithTouches { get; set; } = true;

    public static int touchCount => Current.touchCount;

    /// <summary>The touches of this frame (a new array; <see cref="GetTouch"/> reads them without one).</summary>
    public static Touch[] touches
    {
        get
        {
            var all = new Touch[Current.touchCount];
            for (int i = 0; i < all.Length; i++)
                all[i] = Current.GetTouch(i);
            return all;
        }
    }

    public static string inputString => Current.inputString;

    public static string compositionString => string.Empty;

    public static bool anyKey => Current.anyKey;

    public static bool anyKeyDown => Current.anyKeyDown;

    public static Touch GetTouch(int index) => Current.GetTouch(index);

    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => Current.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);

    /// <summary>
    /// A virtual axis: "Horizontal" (arrows left/right, A/D), "Vertical" (arrows up/down, W/S), "Mouse X",
    /// "Mouse Y" (pointer movement) and "Mouse ScrollWheel". Keyboard axes are -1, 0 or 1.
    /// </summary>
    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal":
                return KeyAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            case "Vertical":
                return KeyAxis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
            case "Mouse X":
                return Current.mouseDelta.x * 0.1f;
            case "Mouse Y":
                return Current.mouseDelta.y * 0.1f;
            case "Mouse ScrollWheel":
                return Current.mouseScrollDelta.y * 0.1f;
            default:
                throw new ArgumentException($"Input Axis {axisName} is not setup.", nameof(axisName));
        }
    }

    /// <summary>The axis as <see cref="GetAxisRaw"/> gives it: this engine does not smooth axes.</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>A virtual button: "Submit" (Enter, keypad Enter), "Cancel" (Escape), "Fire1" (left mouse, left Control).</summary>
    public static bool GetButton(string buttonName) => Button(buttonName, 0);

    public static bool GetButtonDown(string buttonName) => Button(buttonName, 1);

    public static bool GetButtonUp(string buttonName) => Button(buttonName, 2);

    private static float KeyAxis(KeyCode negative, KeyCode altNegative, KeyCode positive, KeyCode altPositive)
    {
        float value = 0f;
        if (Current.GetKey(negative) || Current.GetKey(altNegative))
            value -= 1f;
        if (Current.GetKey(positive) || Current.GetKey(altPositive))
            value += 1f;
        return value;
    }

    private static bool Button(string name, int query)
    {
        switch (name)
        {
            case "Submit":
                return Key(KeyCode.Return, query) || Key(KeyCode.KeypadEnter, query);
            case "Cancel":
                return Key(KeyCode.Escape, query);
            case "Fire1":
                return Key(KeyCode.Mouse0, query) || Key(KeyCode.LeftControl, query);
            case "Fire2":
                return Key(KeyCode.Mouse1, query) || Key(KeyCode.LeftAlt, query);
            case "Jump":
                return Key(KeyCode.Space, query);
            default:
                throw new ArgumentException($"Input Button {name} is not setup.", nameof(name));
        }
    }

    private static bool Key(KeyCode key, int query) => query switch
    {
        0 => Current.GetKey(key),
        1 => Current.GetKeyDown(key),
        _ => Current.GetKeyUp(key),
    };

    /// <summary>Reads this frame's input from the back end.</summary>
    internal static void Capture(IInputSource? source, float deltaTime) => Current.Capture(source, deltaTime);

    internal static void Reset() => Current.Restart();
}
