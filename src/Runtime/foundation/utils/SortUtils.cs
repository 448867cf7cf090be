using System.Runtime.InteropServices;

namespace VAzir.Utils;

/// <summary>In-place exchange sorts and shuffles of lists and arrays.</summary>
public static class SortUtils
{
    /// <summary>Stable exchange sort: each element sinks towards the front past every element that compares greater.</summary>
    public static void BubbleSort<T>(List<T> array, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(array);
        BubbleSort(CollectionsMarshal.AsSpan(array), comparison);
    }

    public static void BubbleSort<T>(T[] array, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(array);
        BubbleSort(array.AsSpan(), comparison);
    }

    /// <summary>Classic bubble passes; <paramref name="func"/> answers true when a pair is out of order.</summary>
    public static void BubbleSort<T>(List<T> list, Func<T, T, bool> func)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(func);
        for (int end = list.Count; end >= 2; end--)
        {
            for (int k = 1; k < end; k++)
            {
                if (func(list[k - 1], list[k]))
                    (list[k - 1], list[k]) = (list[k], list[k - 1]);
            }
        }
    }

    /// <summary>Shuffles with a new platform random generator.</summary>
    public static void RamdomSort<T>(List<T> arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        var random = new Random();
        Shuffle(arr, n => random.Next(n));
    }

    public static void RamdomSort<T>(T[] arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        var random = new Random();
        Shuffle(arr, n => random.Next(n));
    }

    /// <summary>Shuffles drawing from <paramref name="random"/>, so a seed gives a repeatable order.</summary>
    public static void RamdomSort<T>(List<T> arr, XRandom random)
    {
        ArgumentNullException.ThrowIfNull(arr);
        ArgumentNullException.ThrowIfNull(random);
        Shuffle(arr, n => random.RandomValue(0, n - 1));
    }

    public static void RamdomSort<T>(T[] arr, XRandom random)
    {
        ArgumentNullException.ThrowIfNull(arr);
        ArgumentNullException.ThrowIfNull(random);
        Shuffle(arr, n => random.RandomValue(0, n - 1));
    }

    private static void BubbleSort<T>(Span<T> items, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        for (int i = 0; i < items.Length; i++)
        {
            for (int j = i; j >= 1; j--)
            {
                if (comparison(items[j], items[j - 1]) < 0)
                    (items[j], items[j - 1]) = (items[j - 1], items[j]);
            }
        }
    }

    // The simple exchange shuffle: every position swaps with a uniformly drawn one (orders are not equally likely).
    private static void Shuffle<T>(IList<T> items, Func<int, int> drawBelow)
    {
        for (int i = 0; i < items.Count; i++)
        {
            int j = drawBelow(items.Count);
            if (j != i)
                (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
