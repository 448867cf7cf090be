using System.Net;
using System.Net.Sockets;

namespace StandIns;

/// <summary>
/// A listener on 127.0.0.1 (a free port, or the one given) that hands every accepted socket to <c>accepted</c> on a pool thread until
/// it is disposed. Disposing stops accepting, runs <c>closeConnections</c> so that connections in progress end,
/// and waits for the loop.
/// </summary>
public sealed class AcceptLoop : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly Action<Socket> accepted;
    private readonly Action closeConnections;
    private readonly Task loop;

    public AcceptLoop(Action<Socket> accepted, Action closeConnections, int port = 0)
    {
        this.accepted = accepted;
        this.closeConnections = closeConnections;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>Cancelled when the listener is disposed.</summary>
    public CancellationToken Stopping => stopping.Token;

    public void Dispose()
    {
        if (stopping.IsCancellationRequested)
            return;
        stopping.Cancel();
        listener.Dispose();
        closeConnections();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            accepted(socket);
        }
    }
}
