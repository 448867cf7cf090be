using VAzir.Collections;

namespace VAzir.Net;

/// <summary>The list work the connection factories share.</summary>
internal static class ConnectList
{
    /// <summary>The most recently added connection of type <typeparamref name="T"/> that matches, or a new one
    /// added to the list.</summary>
    public static T GetOrAdd<TList, T, TKey>(VAzirList<TList> list, TKey key, Func<TList, TKey, bool> match, Func<TKey, T> create)
        where TList : class, IConnect
        where T : TList
    {
        if (Find(list, key, match) is T found)
            return found;
        var connect = create(key);
        list.Add(connect);
        return connect;
    }

    public static void Close<T>(VAzirList<T> list, T connect)
        where T : class, IConnect
    {
        ArgumentNullException.ThrowIfNull(connect);
        list.Remove(connect);
        connect.Close();
    }

    /// <summary>Closes every connection in list order, then empties the list.</summary>
    public static void CloseAll<T>(VAzirList<T> list)
        where T : class, IConnect
    {
        var all = list.ToArray();
        if (all != null)
        {
            foreach (var connect in all)
                connect.Close();
        }
        list.Release();
    }

    /// <summary>The most recently added connection that matches: a newer one hides older ones for the same place.</summary>
    public static T? Find<T, TKey>(VAzirList<T> list, TKey key, Func<T, TKey, bool> match)
        where T : class
    {
        for (int i = list.Size - 1; i >= 0; i--)
        {
            var connect = list[i];
            if (match(connect, key))
                return connect;
        }
        return null;
    }
}
