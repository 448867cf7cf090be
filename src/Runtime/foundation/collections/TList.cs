using System.Collections.ObjectModel;

namespace Engine.Orin;

/// <summary>A shared scratch list and cached arrays by length for <typeparamref name="T"/>.</summary>
/// <remarks>Results are shared and valid only until the next call for the same <typeparamref name="T"/>; no locks,
/// so one thread uses them.</remarks>
public static class TList<T>
{
    private static readonly Dictionary<int, T[]> arrayMap = new();

    public static readonly ReadOnlyCollection<T> Empty = ReadOnlyCollection<T>.Empty;

    public static readonly List<T> Temp = new();

    /// <summary>Clears <see cref="Temp"/>, fills it with <paramref name="temp"/> in order and returns it.</summary>
    public static List<T> TempRange(IEnumerable<T> temp)
    {
        Temp.Clear();
        Temp.AddRange(temp);
        return Temp;
    }

    /// <summary>The cached array of the list's length, holding the list's elements in order.</summary>
    public static T[] ToArray(ICollection<T> list)
    {
        int count = list.Count;
        if (!arrayMap.TryGetValue(count, out var array))
        {
            array = count == 0 ? [] : new T[count];
            arrayMap.Add(count, array);
        }
        list.CopyTo(array, 0);
        return array;
    }
}
