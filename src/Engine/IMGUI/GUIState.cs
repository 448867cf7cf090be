namespace Engine;

/// <summary>
/// The immediate-mode GUI's state of one behaviour: its control ids, the state objects kept per id and its
/// automatic layout. Ids come from a counter that every pass starts again: the layout pass records the hint of each
/// id it hands out, later passes of the frame hand out the same ids while the same hints come back, and skip ahead
/// to the next matching hint when the drawing code changed mid-frame. Each behaviour has a range of ids of its own,
/// so the hot and keyboard controls, which are global, never mix up two behaviours.
/// </summary>
internal sealed class GUIState : LayerState
{
    private const int RangeBits = 16;
    private static readonly Stack<int> FreeRanges = new();
    private static int nextRange;

    static GUIState() => ResetRanges();

    private readonly Dictionary<int, object> stateObjects = new();
    private readonly List<int> hints = new();
    private int cursor;
    private int extra;
    private bool recording;
    private bool released;

    private GUIState(int range)
    {
        Range = range;
        IdBase = range << RangeBits;
    }

    /// <summary>The state of the behaviour whose GUI code is running (a detached one outside the frame's passes).</summary>
    public static GUIState Current { get; set; } = Detached();

    public int Range { get; }

    public int IdBase { get; }

    public GUILayoutCache Layout { get; } = new();

    /// <summary>The behaviour's <see cref="GUI.depth"/>.</summary>
    public int Depth { get; set; }

    public static GUIState Create()
    {
        int range = FreeRanges.Count > 0 ? FreeRanges.Pop() : nextRange++;
        if (range >= 1 << (31 - RangeBits))
            throw new InvalidOperationException("Too many GUI behaviours at once.");
        return new GUIState(range);
    }

    /// <summary>Every range free again, the first one next (range 0 is the detached states').</summary>
    public static void ResetRanges()
    {
        FreeRanges.Clear();
        nextRange = 1;
    }

    /// <summary>A state for GUI calls made outside any behaviour's pass (tests, tools): its ids are never recycled.</summary>
    public static GUIState Detached() => new(0);

    public bool Owns(int id) => id != 0 && id >> RangeBits == Range;

    /// <summary>Starts a pass: the layout pass records hints, every other pass follows them.</summary>
    public void BeginPass(bool layout)
    {
        recording = layout;
        if (layout)
            hints.Clear();
        cursor = 0;
        extra = 0;
    }

    public int GetControlID(int hint, FocusType focus)
    {
        _ = focus;
        int limit = (1 << RangeBits) - 1;
        if (recording)
        {
            hints.Add(hint);
            return IdBase + Math.Min(hints.Count, limit);
        }
        for (int i = cursor; i < hints.Count; i++)
        {
            if (hints[i] == hint)
            {
                cursor = i + 1;
                return IdBase + Math.Min(i + 1, limit);
            }
        }
        // A control the layout pass did not see: an id no recorded control has.
        extra++;
        return IdBase + Math.Min(hints.Count + extra, limit);
    }

    public object GetStateObject(Type type, int id)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The exact type first: the usual case, and cheaper than asking the type system.
        if (stateObjects.TryGetValue(id, out var existing) && (existing.GetType() == type || type.IsInstanceOfType(existing)))
            return existing;
        var created = Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.FullName} cannot be created.", nameof(type));
        stateObjects[id] = created;
        return created;
    }

    public object? QueryStateObject(int id) => stateObjects.TryGetValue(id, out var o) ? o : null;

    /// <summary>Gives the id range back once the behaviour is gone, and lets go of its hot and keyboard controls.</summary>
    public override void Release()
    {
        if (released || Range == 0)
            return;
        released = true;
        if (Owns(GUIUtility.hotControl))
            GUIUtility.hotControl = 0;
        if (Owns(GUIUtility.keyboardControl))
            GUIUtility.keyboardControl = 0;
        stateObjects.Clear();
        FreeRanges.Push(Range);
    }
}
