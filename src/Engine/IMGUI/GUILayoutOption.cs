namespace Engine;

/// <summary>
/// A size request attached to a control or group of automatic layout (<see cref="GUILayout.Width"/> and the like).
/// Options are immutable and shared: asking for the same request again gives the same object.
/// </summary>
public sealed class GUILayoutOption
{
    private const int CacheLimit = 1024;
    private static readonly Dictionary<(Kind, float), GUILayoutOption> Cache = new();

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
        if (Cache.TryGetValue((kind, value), out var option))
            return option;
        option = new GUILayoutOption(kind, value);
        if (Cache.Count < CacheLimit)
            Cache[(kind, value)] = option;
        return option;
    }

    public override string ToString() => $"{type} {value}";
}
