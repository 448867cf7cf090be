/*
 * Speaks just enough FTP to let a test decide what a client sees in a listing. Each accepted
 * connection runs Serve on a pool thread, which answers commands one at a time and keeps its own
 * current directory and passive socket. The listings, the command log and the closing reply are
 * shared by all sessions, so a test can script and inspect them from its own thread. A transfer
 * needs an EPSV first; Transfer then carries the data over a second connection and ends with the
 * closing reply on the control connection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StandIns;

namespace TestPeers;

/// <summary>
/// A plain FTP server on 127.0.0.1 (a free port) whose directory listings are scripted, for listings that real servers
/// do not send (entries "." and "..", names holding "/"). Any login is accepted, the login directory is "/", passive
/// mode only; MKD, RMD, DELE and STOR succeed without effect, RETR sends a few bytes, and every command line is
/// recorded.
/// </summary>
public sealed class ScriptedFtpServer : IDisposable
{
    private readonly ConcurrentDictionary<string, string> listings = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> commands = new();
    /// <summary>
    /// Used as a set of the sockets being served; the byte value carries nothing. Serve takes its
    /// own socket out when the session ends.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly AcceptLoop listener;

    private ScriptedFtpServer()
    {
        listener = new AcceptLoop(Accepted, CloseOpen);
    }

    public static ScriptedFtpServer Start() => new();

    /// <summary>The reply after a transfer's data; a failure code stands for a transfer the server did not complete.</summary>
    public string ClosingReply { get; set; } = "226 done";

    public string Url(string relativePath = "") => $"ftp://127.0.0.1:{listener.Port}/" + relativePath.TrimStart('/');

    /// <summary>Every command line received so far, in arrival order.</summary>
    public IReadOnlyList<string> Commands => commands.ToArray();

    /// <summary>Makes a directory ("/x/", absolute, ending in "/") exist with this LIST text; its NLST lists the
    /// last word of each line.</summary>
    public void List(string directory, params string[] lines) => listings[directory] = string.Join("\r\n", lines) + "\r\n";

    public void Dispose() => listener.Dispose();

    private void Accepted(Socket socket)
    {
        open[socket] = 0;
        // Serve blocks on its socket for the whole session, so it runs on the pool and this
        // callback returns at once.
        _ = Task.Run(() => Serve(socket));
    }

    private void CloseOpen()
    {
        // Disposing a socket makes a Serve blocked in a read on it fail with an exception that
        // Serve catches, which ends the session.
        foreach (var socket in open.Keys)
            socket.Dispose();
    }

    private void Serve(Socket socket)
    {
        Socket? passive = null;
        string directory = "/";
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: false);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // No byte order mark, since it would stand before the "220" of the greeting; flushed
            // on each write because the client waits for every reply.
            using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
            writer.WriteLine("220 scripted");
            while (reader.ReadLine() is { } line)
            {
                // Recorded before any reply is written, so a client that has its answer finds the
                // command in Commands.
                commands.Enqueue(line);
                int space = line.IndexOf(' ');
                string verb = (space < 0 ? line : line[..space]).ToUpperInvariant();
                string argument = space < 0 ? "" : line[(space + 1)..];
                switch (verb)
                {
                    case "USER":
                        writer.WriteLine("331 password please");
                        break;
                    case "PASS":
                        writer.WriteLine("230 logged in");
                        break;
                    case "PWD":
                        writer.WriteLine($"257 \"{directory}\" is the current directory");
                        break;
                    case "CWD":
                        // "/x" and "/x/" both look up "/x/". Only directories given to List exist
                        // here: a preceding MKD does not make CWD succeed.
                        string target = argument.EndsWith('/') ? argument : argument + "/";
                        if (listings.ContainsKey(target))
                        {
                            directory = target;
                            writer.WriteLine("250 directory changed");
                        }
                        else
                        {
                            writer.WriteLine("550 no such directory");
                        }
                        break;
                    case "EPSV":
                        passive?.Dispose();
                        passive = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                        passive.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        // Listening starts before the port is announced, so the client may connect
                        // as soon as it reads the reply.
                        passive.Listen(1);
                        writer.WriteLine($"229 Entering Extended Passive Mode (|||{((IPEndPoint)passive.LocalEndPoint!).Port}|)");
                        break;
                    // Without a preceding EPSV these verbs fall through to the 502 reply. The
                    // argument is ignored: a listing is that of the session's current directory.
                    case "LIST" or "NLST" or "STOR" or "RETR" when passive != null:
                        Transfer(writer, passive, verb, directory);
                        passive.Dispose();
                        passive = null;
                        break;
                    case "TYPE" or "MKD" or "RMD" or "DELE" or "OPTS":
                        writer.WriteLine("250 ok");
                        break;
                    case "QUIT":
                        writer.WriteLine("221 bye");
                        return;
                    default:
                        writer.WriteLine("502 not implemented");
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The client left, or the server is stopping.
        }
        finally
        {
            passive?.Dispose();
            open.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    private void Transfer(StreamWriter control, Socket passive, string verb, string directory)
    {
        control.WriteLine("150 here it comes");
        using (var data = passive.Accept())
        {
            if (verb is "LIST" or "NLST")
            {
                string text = listings.GetValueOrDefault(directory, "");
                // "-rw-r--r-- 1 a.txt" becomes "a.txt"; a name holding a space keeps only the part
                // after its last space.
                if (verb == "NLST")
                    text = string.Concat(text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
                        .Select(line => line[(line.LastIndexOf(' ') + 1)..] + "\r\n"));
                data.Send(Encoding.UTF8.GetBytes(text));
            }
            else if (verb == "RETR")
            {
                data.Send("partial"u8);
            }
            else if (verb == "STOR")
            {
                var sink = new byte[4096];
                // Receive returns 0 once the client has closed its sending side, which is how an
                // upload ends.
                while (data.Receive(sink) > 0)
                {
                }
            }
            data.Shutdown(SocketShutdown.Both);
        }
        // Sent after the data connection is closed, and read from the property only now, so a test
        // can change it between transfers.
        control.WriteLine(ClosingReply);
    }
}
