namespace Engine;

/// <summary>
/// A size request attached to a control or group of automatic layout (<see cref="GUILayout.Width"/> and the like).
/// Options are immutable and shared: asking for the same request again gives the same object.
/// </summary>
public sealed class GUILayoutOption
{
    private const int CacheLimit = 1024;
    // Kind and value bits in one long: a key the runtime has ready-made dictionary code for.
    private static readonly Dictionary<long, GUILayoutOption> Cache = new();

    private GUILayoutOption(Kind kind, float value)
    {
        type = kind;
        this.value = value;
    }

    internal enum Kind
    {
        FixedWidth,
        FixedHeight,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        StretchWidth,
        StretchHeight,
    }

    internal Kind type { get; }

    internal float value { get; }

    internal static GUILayoutOption Get(Kind kind, float value)
    {
        // Adding +0 makes -0 the same key as 0, as float equality has it.
        long key = ((long)kind << 32) | (uint)BitConverter.SingleToInt32Bits(value + 0f);
        if (Cache.TryGetValue(key, out var option))
            return option;
        option = new GUILayoutOption(kind, value);
        if (Cache.Count < CacheLimit)
            Cache[key] = option;
        return option;
    }

    public override string ToString() => $"{type} {value}";
}
