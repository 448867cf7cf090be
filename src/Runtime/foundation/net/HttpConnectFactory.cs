using VAzir.Collections;

namespace VAzir.Net;

/// <summary>The HTTP connections handed out, by address.</summary>
public static class HttpConnectFactory
{
    public static readonly VAzirList<HttpConnect> LIST = new();

    /// <summary>The most recently added connection for the address, or a new one.</summary>
    public static HttpConnect GetConnect(string address) => GetConnect(address, static a => new HttpConnect(a));

    public static void Close(HttpConnect connect) => ConnectList.Close(LIST, connect);

    /// <summary>Closes every connection in list order, then empties the list.</summary>
    public static void CloseAll() => ConnectList.CloseAll(LIST);

    /// <summary>The most recently added connection for the address if it is a <typeparamref name="T"/>, else a new
    /// one from <paramref name="create"/>, registered.</summary>
    internal static T GetConnect<T>(string address, Func<string, T> create)
        where T : HttpConnect => ConnectList.GetOrAdd(LIST, address, IsFor, create);

    private static bool IsFor(HttpConnect connect, string address) =>
        string.Equals(connect.Address, address, StringComparison.Ordinal);
}
