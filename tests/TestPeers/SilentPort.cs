using System.Net;
using System.Net.Sockets;

namespace TestPeers;

/// <summary>
/// A port on 127.0.0.1 where connecting never completes: a listener that never accepts, whose accept queue is filled
/// by a few connections of its own, so that the system drops every further connection request unanswered (the
/// client keeps retrying its SYN and its connect stays pending).
/// </summary>
public sealed class SilentPort : IDisposable
{
    private const int MaxFillers = 64;

    private readonly Socket listener;
    private readonly List<Socket> fillers = new();

    private SilentPort()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <exception cref="InvalidOperationException">The accept queue could not be filled.</exception>
    public static SilentPort Open()
    {
        var port = new SilentPort();
        try
        {
            port.Fill();
            return port;
        }
        catch
        {
            port.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var socket in fillers)
            socket.Dispose();
        listener.Dispose();
    }

    private void Fill()
    {
        var endPoint = new IPEndPoint(IPAddress.Loopback, Port);
        for (int i = 0; i < MaxFillers; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            fillers.Add(filler);
            try
            {
                filler.Connect(endPoint);
                continue;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            // A connect that is not answered at once has met the full queue: the port is silent from now on. The
            // kernel answers a loopback connect at once; polling asks it directly, where an awaited connect would
            // wait for a pool thread that a loaded machine may not run for a while.
            if (!filler.Poll(TimeSpan.FromMilliseconds(300), SelectMode.SelectWrite))
                return;
        }
        throw new InvalidOperationException("the accept queue of port " + Port + " did not fill up");
    }
}
