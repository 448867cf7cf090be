using FoundationLog = VAzir.Log.Log;

namespace Engine.Orin;

/// <summary>The one control connection a client keeps open between keep-alive requests (a client serves one thread).</summary>
internal sealed class FtpConnectionCache
{
    private FtpConnection? idle;

    /// <summary>The kept connection when it fits the key and still answers; null otherwise.</summary>
    public FtpConnection? Take(FtpConnection.Key key, int timeout)
    {
        var connection = Interlocked.Exchange(ref idle, null);
        if (connection == null)
            return null;
        // A server closes idle sessions on its own; a NOOP finds out before the request depends on it.
        if (connection.ConnectionKey.Equals(key) && connection.IsStillConnected(timeout > 0 ? timeout : 10_000))
            return connection;
        Close(connection);
        return null;
    }

    /// <summary>Keeps the connection for the next request; a connection kept before is closed.</summary>
    public void Keep(FtpConnection connection)
    {
        var previous = Interlocked.Exchange(ref idle, connection);
        if (previous != null && previous != connection)
            Close(previous);
    }

    private static void Close(FtpConnection connection)
    {
        try
        {
            connection.Dispose();
        }
        catch (Exception e)
        {
            FoundationLog.Debug("FTP", "closing a kept connection failed", e.Message);
        }
    }
}
