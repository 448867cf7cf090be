namespace VAzir.Net;

/// <summary>Plain game-protocol connections, kept in <see cref="TcpConnectFactory.LIST"/>.</summary>
public static class NormalErlTcpConnectFactory
{
    /// <summary>The registered connection for the address and port if it is a plain one, else a new one.</summary>
    public static NormalErlTcpConnect GetConnect(string address, int port) =>
        TcpConnectFactory.GetConnect(address, port, static (a, p) => new NormalErlTcpConnect(a, p));
}
