namespace VAzir.Net;

/// <summary>Scrambling HTTP connections, kept in <see cref="HttpConnectFactory.LIST"/>.</summary>
public static class CodecHttpConnectFactory
{
    /// <summary>The registered connection for the address if it scrambles, else a new one.</summary>
    public static CodecHttpConnect GetConnect(string address) =>
        HttpConnectFactory.GetConnect(address, static a => new CodecHttpConnect(a));
}
