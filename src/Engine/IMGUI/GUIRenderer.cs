namespace Engine;

/// <summary>
/// Runs the frame's immediate-mode GUI. The frame's input snapshot becomes GUI events (pointer moves and drags,
/// presses and releases with click counts, a context click after a secondary release, the wheel, keys with their
/// repeats, typed characters). For each of them every GUI behaviour gets a layout pass and then the event, the
/// one drawn last (on top) first; an event one behaviour used stays used for the rest. Then, once a frame, every
/// behaviour gets a layout pass and the repaint, in drawing order. An unused press takes the keyboard away from
/// whoever had it; a release leaves no control holding the pointer. The drawing order is that of the behaviours'
/// depths (the highest first, <see cref="GUI.depth"/>), then the order they were enabled in.
/// </summary>
internal static class GUIRenderer
{
    private const double DoubleClickSeconds = 0.4;
    private const float DoubleClickDistance = 4f;

    private static readonly List<Event> Pending = new();
    private static readonly Event LayoutEvent = new();
    private static readonly Event RepaintEvent = new();
    private static readonly KeyCode[] Keys = KeyboardKeys();

    private static int[] order = new int[16];
    private static int pendingCount;
    private static double lastClickTime = double.NegativeInfinity;
    private static Vector2 lastClickPosition;
    private static int lastClickButton = -1;
    private static int clickCount;
    private static KeyCode repeating = KeyCode.None;
    private static double nextRepeat;

    public static void Run(BehaviourList list, IGraphics graphics)
    {
        if (list.Count == 0)
        {
            GUIHitAreas.Clear();
            return;
        }
        Collect(Input.snapshot, graphics.Height);
        GUIDrawList.surface = graphics;
        var screen = new Rect(0f, 0f, graphics.Width, graphics.Height);
        try
        {
            int count = Order(list);
            for (int n = 0; n < pendingCount; n++)
            {
                var e = Pending[n];
                for (int k = count - 1; k >= 0; k--)
                {
                    var mb = list[order[k]];
                    if (mb == null || !mb.started)
                        continue;
                    LayoutEvent.CopyFrom(e);
                    LayoutEvent.type = EventType.Layout;
                    RunPass(mb, LayoutEvent, screen);
                    RunPass(mb, e, screen);
                }
                if (e.rawType == EventType.MouseDown && e.type != EventType.Used)
                    GUIUtility.keyboardControl = 0;
                if (e.rawType == EventType.MouseUp)
                    GUIUtility.hotControl = 0;
            }
            var pointer = Input.snapshot.mousePosition;
            RepaintEvent.Set(EventType.Repaint, new Vector2(pointer.x, graphics.Height - pointer.y), Vector2.zero, 0, 0, KeyCode.None, '\0', Modifiers(Input.snapshot));
            GUIHitAreas.BeginRepaint(graphics.Height);
            // The events may have changed a depth.
            count = Order(list);
            for (int k = 0; k < count; k++)
            {
                var mb = list[order[k]];
                if (mb == null || !mb.started)
                    continue;
                LayoutEvent.CopyFrom(RepaintEvent);
                LayoutEvent.type = EventType.Layout;
                RunPass(mb, LayoutEvent, screen);
                RepaintEvent.type = EventType.Repaint;
                RunPass(mb, RepaintEvent, screen);
            }
            GUIHitAreas.EndRepaint();
        }
        finally
        {
            GUIDrawList.surface = null;
            list.Compact();
        }
    }

    // The list's indexes in drawing order: by depth, the highest first, then by place in the list. A stable
    // insertion sort into a kept buffer: a handful of behaviours, in the same order frame after frame.
    private static int Order(BehaviourList list)
    {
        int count = list.Count;
        if (order.Length < count)
            order = new int[Math.Max(count, order.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            int depth = Depth(list[i]);
            int j = i - 1;
            while (j >= 0 && Depth(list[order[j]]) < depth)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = i;
        }
        return count;
    }

    private static int Depth(MonoBehaviour? mb) => ((GUIState?)mb?.layerState)?.Depth ?? 0;

    // The key codes in ascending order, aliases once, without the mouse buttons. Plain loops over the values as ints:
    // generic enumerable code over the enum would be compiled at start-up, in the first frame that draws a GUI.
    private static KeyCode[] KeyboardKeys()
    {
        var values = (int[])Enum.GetValuesAsUnderlyingType(typeof(KeyCode));
        var keys = new KeyCode[values.Length];
        int count = 0;
        foreach (int value in values)
        {
            var key = (KeyCode)value;
            if (key is KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)
                continue;
            if (count == 0 || keys[count - 1] != key)
                keys[count++] = key;
        }
        var result = new KeyCode[count];
        Array.Copy(keys, result, count);
        return result;
    }

    /// <summary>Forgets the pointer, keyboard and click state of a stopped engine.</summary>
    public static void Reset()
    {
        pendingCount = 0;
        lastClickTime = double.NegativeInfinity;
        lastClickButton = -1;
        clickCount = 0;
        repeating = KeyCode.None;
        GUIUtility.hotControl = 0;
        GUIUtility.keyboardControl = 0;
        Event.current = null;
        GUIHitAreas.Clear();
        GUIState.ResetRanges();
        GUIStyle.ResetCaches();
        GUI.ResetSkin();
    }

    /// <summary>Runs one behaviour's GUI code for one event, with the GUI's per-pass state set up and torn down around it.</summary>
    private static void RunPass(MonoBehaviour mb, Event e, Rect screen)
    {
        if (mb.layerState is not GUIState state)
            mb.layerState = state = GUIState.Create();
        var previous = GUIState.Current;
        bool layout = e.type == EventType.Layout;
        GUIState.Current = state;
        Event.current = e;
        state.BeginPass(layout);
        state.Layout.BeginPass(layout);
        GUI.BeginPass();
        bool exited = false;
        try
        {
            mb.CallOnGUI();
        }
        catch (ExitGUIException)
        {
            exited = true;
        }
        catch (Exception ex)
        {
            exited = true;
            Debug.LogException(ex);
        }
        finally
        {
            try
            {
                state.Layout.EndPass(screen, quiet: exited);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            GUI.EndPass();
            Event.current = null;
            GUIState.Current = previous;
        }
    }

    private static void Collect(InputSnapshot s, float height)
    {
        pendingCount = 0;
        var mods = Modifiers(s);
        double now = Time.unscaledTimeAsDouble;
        if (s.mousePresent)
        {
            var position = new Vector2(s.mousePosition.x, height - s.mousePosition.y);
            var movement = new Vector2(s.mouseDelta.x, -s.mouseDelta.y);
            // The pointer drags when a button was held before this frame's presses and releases.
            int held = -1;
            for (int b = 0; b < InputSnapshot.MouseButtonCount && held < 0; b++)
            {
                if (s.GetMouseButtonHeldBefore(b))
                    held = b;
            }
            if (movement.x != 0f || movement.y != 0f)
                Add(held >= 0 ? EventType.MouseDrag : EventType.MouseMove, position, movement, Math.Max(0, held), 0, KeyCode.None, '\0', mods);
            // Releases of buttons held before come first; a press and release both inside the frame (a tap) ends
            // with its release after its press.
            for (int b = 0; b < InputSnapshot.MouseButtonCount; b++)
            {
                if (s.GetMouseButtonUp(b) && s.GetMouseButtonHeldBefore(b))
                    AddRelease(b, position, mods);
            }
            for (int b = 0; b < InputSnapshot.MouseButtonCount; b++)
            {
                if (!s.GetMouseButtonDown(b))
                    continue;
                bool again = b == lastClickButton && now - lastClickTime <= DoubleClickSeconds
                    && (position - lastClickPosition).sqrMagnitude <= DoubleClickDistance * DoubleClickDistance;
                clickCount = again ? clickCount + 1 : 1;
                lastClickButton = b;
                lastClickTime = now;
                lastClickPosition = position;
                Add(EventType.MouseDown, position, Vector2.zero, b, clickCount, KeyCode.None, '\0', mods);
            }
            for (int b = 0; b < InputSnapshot.MouseButtonCount; b++)
            {
                if (s.GetMouseButtonUp(b) && !s.GetMouseButtonHeldBefore(b))
                    AddRelease(b, position, mods);
            }
            var wheel = s.mouseScrollDelta;
            if (wheel.x != 0f || wheel.y != 0f)
                Add(EventType.ScrollWheel, position, new Vector2(-wheel.x, -wheel.y), 0, 0, KeyCode.None, '\0', mods);
        }
        // Most frames change no key: the walk over every key code is skipped then.
        if (s.anyKeyEdge)
            CollectKeys(s, mods, now);
        // A held key repeats, as the desktop's keyboard does.
        if (repeating != KeyCode.None)
        {
            if (!s.GetKey(repeating))
            {
                repeating = KeyCode.None;
            }
            else if (!s.GetKeyDown(repeating) && now >= nextRepeat)
            {
                Add(EventType.KeyDown, Vector2.zero, Vector2.zero, 0, 0, repeating, '\0', mods);
                nextRepeat = Math.Max(nextRepeat + TextEditor.RepeatInterval, now - TextEditor.RepeatInterval);
            }
        }
        for (int i = 0; i < s.typedCount; i++)
            Add(EventType.KeyDown, Vector2.zero, Vector2.zero, 0, 0, KeyCode.None, s.GetTyped(i), mods);
    }

    private static void CollectKeys(InputSnapshot s, EventModifiers mods, double now)
    {
        foreach (var key in Keys)
        {
            if (s.GetKeyDown(key))
            {
                Add(EventType.KeyDown, Vector2.zero, Vector2.zero, 0, 0, key, '\0', mods);
                if (!IsModifier(key))
                {
                    repeating = key;
                    nextRepeat = now + TextEditor.RepeatDelay;
                }
            }
            // After its press when both fell between two frames.
            if (s.GetKeyUp(key))
                Add(EventType.KeyUp, Vector2.zero, Vector2.zero, 0, 0, key, '\0', mods);
        }
    }

    private static void AddRelease(int button, Vector2 position, EventModifiers mods)
    {
        Add(EventType.MouseUp, position, Vector2.zero, button, button == lastClickButton ? clickCount : 1, KeyCode.None, '\0', mods);
        if (button == 1)
            Add(EventType.ContextClick, position, Vector2.zero, button, 1, KeyCode.None, '\0', mods);
    }

    private static void Add(EventType type, Vector2 position, Vector2 movement, int button, int clicks, KeyCode key, char c, EventModifiers mods)
    {
        if (pendingCount == Pending.Count)
            Pending.Add(new Event());
        Pending[pendingCount++].Set(type, position, movement, button, clicks, key, c, mods);
    }

    private static EventModifiers Modifiers(InputSnapshot s)
    {
        var m = EventModifiers.None;
        if (s.GetKey(KeyCode.LeftShift) || s.GetKey(KeyCode.RightShift))
            m |= EventModifiers.Shift;
        if (s.GetKey(KeyCode.LeftControl) || s.GetKey(KeyCode.RightControl))
            m |= EventModifiers.Control;
        if (s.GetKey(KeyCode.LeftAlt) || s.GetKey(KeyCode.RightAlt))
            m |= EventModifiers.Alt;
        if (s.GetKey(KeyCode.LeftCommand) || s.GetKey(KeyCode.RightCommand))
            m |= EventModifiers.Command;
        return m;
    }

    private static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl
        or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftCommand or KeyCode.RightCommand or KeyCode.CapsLock;
}
