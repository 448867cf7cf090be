namespace VAzir.Net;

/// <summary>Game-protocol connections, kept in <see cref="TcpConnectFactory.LIST"/>.</summary>
public static class ErlTcpConnectFactory
{
    /// <summary>The registered connection for the address and port if it is a game-protocol one, else a new one.</summary>
    public static ErlTcpConnect GetConnect(string address, int port)
    {
        if (TcpConnectFactory.Find(address, port) is ErlTcpConnect found)
            return found;
        var connect = new ErlTcpConnect(address, port);
        TcpConnectFactory.LIST.Add(connect);
        return connect;
    }
}
