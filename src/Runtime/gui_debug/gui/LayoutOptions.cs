using System.Runtime.InteropServices;

namespace Engine.Orin.GUIExtensions;

/// <summary>Lists and sequences of layout options seen as spans, copied into a pooled list only when they must be.</summary>
internal static class LayoutOptions
{
    /// <summary>
    /// The options as a span; a sequence that is neither an array nor a list is copied into a list from the pool,
    /// which is returned and must go back through <see cref="Return"/>.
    /// </summary>
    public static List<LayoutOption>? Rent(IEnumerable<LayoutOption>? options, out ReadOnlySpan<LayoutOption> span)
    {
        switch (options)
        {
            case null:
                span = default;
                return null;
            case LayoutOption[] array:
                span = array;
                return null;
            case List<LayoutOption> list:
                span = CollectionsMarshal.AsSpan(list);
                return null;
        }
        var copy = GUIPool<List<LayoutOption>>.Spawn();
        copy.AddRange(options);
        span = CollectionsMarshal.AsSpan(copy);
        return copy;
    }

    public static void Return(List<LayoutOption>? rented)
    {
        if (rented != null)
            GUIPool<List<LayoutOption>>.Recycle(rented);
    }
}
