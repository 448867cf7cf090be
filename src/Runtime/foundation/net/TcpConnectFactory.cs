using VAzir.Collections;

namespace VAzir.Net;

/// <summary>The TCP connections handed out, by address and port.</summary>
public static class TcpConnectFactory
{
    public static readonly VAzirList<TcpConnect> LIST = new();

    /// <summary>The most recently added connection with this address and port, or a new one. The address of a
    /// connection turns numeric once connecting starts, so a host name only finds connections not yet started.</summary>
    public static TcpConnect GetConnect(string address, int port) =>
        GetConnect(address, port, static (a, p) => new TcpConnect(a, p));

    public static void Close(TcpConnect connect) => ConnectList.Close(LIST, connect);

    /// <summary>Closes every connection in list order, then empties the list.</summary>
    public static void CloseAll() => ConnectList.CloseAll(LIST);

    /// <summary>The most recently added connection with this address and port if it is a <typeparamref name="T"/>,
    /// else a new one from <paramref name="create"/>, registered.</summary>
    internal static T GetConnect<T>(string address, int port, Func<string, int, T> create)
        where T : TcpConnect => ConnectList.GetOrAdd(LIST, (address, port), IsFor, key => create(key.address, key.port));

    private static bool IsFor(TcpConnect connect, (string address, int port) key) =>
        connect.Port == key.port && string.Equals(connect.Address, key.address, StringComparison.Ordinal);
}
