using VAzir.Collections;

namespace VAzir.Net;

/// <summary>The TCP connections handed out, by address and port.</summary>
public static class TcpConnectFactory
{
    public static readonly VAzirList<TcpConnect> LIST = new();

    /// <summary>The most recently added connection with this address and port, or a new one. The address of a
    /// connection turns numeric once connecting starts, so a host name only finds connections not yet started.</summary>
    public static TcpConnect GetConnect(string address, int port)
    {
        var found = Find(address, port);
        if (found != null)
            return found;
        var connect = new TcpConnect(address, port);
        LIST.Add(connect);
        return connect;
    }

    public static void Close(TcpConnect connect)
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

    internal static TcpConnect? Find(string address, int port)
    {
        for (int i = LIST.Size - 1; i >= 0; i--)
        {
            var connect = LIST[i];
            if (connect.Port == port && string.Equals(connect.Address, address, StringComparison.Ordinal))
                return connect;
        }
        return null;
    }
}
