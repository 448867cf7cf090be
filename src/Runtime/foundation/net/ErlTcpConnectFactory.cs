namespace VAzir.Net;

/// <summary>Game-protocol connections, kept in <see cref="TcpConnectFactory.LIST"/>.</summary>
public static class ErlTcpConnectFactory
{
    /// <summary>The registered connection for the address and port if it is a game-protocol one, else a new one.</summary>
    public static ErlTcpConnect GetConnect(string address, int port) =>
        TcpConnectFactory.GetConnect(address, port, static (a, p) => new ErlTcpConnect(a, p));
}
