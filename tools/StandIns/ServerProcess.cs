using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace StandIns;

/// <summary>Waiting for and stopping the server programs that peers run in the foreground (nginx, vsftpd).</summary>
public static class ServerProcess
{
    /// <summary>Whether the process accepts connections on the loopback port before it exits or the limit passes.</summary>
    public static bool WaitUntilListening(Process process, int port, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (process.HasExited)
                return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>Kills the process by its id, with the processes it started, and waits for it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
