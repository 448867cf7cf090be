using System.Net;
using System.Net.Sockets;

namespace StandIns;

/// <summary>Loopback ports for peers that must be told a port (nginx) rather than bind port 0 themselves.</summary>
public static class FreePort
{
    /// <summary>A port nothing listens on right now; another process may still take it before the caller binds it.</summary>
    public static int Next()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A URL on 127.0.0.1 where no server listens: connecting to it is refused.</summary>
    public static string RefusedUrl(string path = "/") => $"http://127.0.0.1:{Next()}{path}";
}
