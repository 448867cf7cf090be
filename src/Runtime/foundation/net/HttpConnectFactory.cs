using VAzir.Collections;

namespace VAzir.Net;

/// <summary>The HTTP connections handed out, by address.</summary>
public static class HttpConnectFactory
{
    public static readonly VAzirList<HttpConnect> LIST = new();

    /// <summary>The most recently added connection for the address, or a new one.</summary>
    public static HttpConnect GetConnect(string address)
    {
        var found = Find(address);
        if (found != null)
            return found;
        var connect = new HttpConnect(address);
        LIST.Add(connect);
        return connect;
    }

    public static void Close(HttpConnect connect)
    {
        ArgumentNullException.ThrowIfNull(connect);
        LIST.Remove(connect);
        connect.Close();
    }

    /// <summary>Closes every connection in list order, then empties the list.</summary>
    public static void CloseAll()
    {
        var all = LIST.ToArray();
        if (all != null)
        {
            foreach (var connect in all)
                connect.Close();
        }
        LIST.Release();
    }

    internal static HttpConnect? Find(string address)
    {
        for (int i = LIST.Size - 1; i >= 0; i--)
        {
            var connect = LIST[i];
            if (string.Equals(connect.Address, address, StringComparison.Ordinal))
                return connect;
        }
        return null;
    }
}
