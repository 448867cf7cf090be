using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

internal static class FtpTestClients
{
    /// <summary>A client of the server's test account; with TLS it accepts exactly the server's certificate.</summary>
    public static FTPClient For(VsftpdServer server, int timeout = 20_000)
    {
        var client = new FTPClient(server.Url(), VsftpdServer.UserName, VsftpdServer.Password)
        {
            EnableSsl = server.Certificate != null,
            Timeout = timeout,
            ReadWriteTimeout = timeout,
        };
        if (server.Certificate is { } pinned)
            client.OnCreatedRequest = request => request.ServerCertificateValidationCallback =
                (_, certificate, _, _) => certificate != null && certificate.GetCertHashString() == pinned.GetCertHashString();
        return client;
    }
}
