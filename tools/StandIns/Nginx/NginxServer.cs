using System.Diagnostics;
using System.Text;

namespace StandIns;

/// <summary>
/// Debian's nginx serving a temporary folder on 127.0.0.1 (a free port) as a content server does: static files with
/// Range, 206, 416 and Content-Length as users' CDNs answer them. One process (no daemon, no workers), stopped on Dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string prefix;
    private readonly Process process;

    private NginxServer(string binary, bool accessLog)
    {
        prefix = Directory.CreateTempSubdirectory("nginx-peer-").FullName;
        Root = Path.Combine(prefix, "www");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));

        try
        {
            (process, Port) = NginxConfig.Start(binary, prefix, Root, 0, accessLog ? AccessLogPath : null);
        }
        catch (InvalidOperationException)
        {
            Directory.Delete(prefix, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// Starts nginx on an empty folder, with an access log when asked; throws when it is not installed
    /// (<see cref="NginxConfig.IsInstalled"/>).
    /// </summary>
    public static NginxServer Start(bool accessLog = false) =>
        new(NginxConfig.BinaryPath ?? throw new InvalidOperationException(NginxConfig.NotInstalledMessage), accessLog);

    /// <summary>The folder served at "/".</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>The access log (one line per request, "GET /path HTTP/1.1" among its fields), when started with one.</summary>
    public string AccessLogPath => Path.Combine(prefix, "access.log");

    /// <summary>The address of a file or path under the root.</summary>
    public string Url(string relativePath) => $"http://127.0.0.1:{Port}/" + relativePath.TrimStart('/');

    /// <summary>Writes a file under the root (folders created) and returns its full path.</summary>
    public string AddFile(string relativePath, byte[] content)
    {
        string path = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("the file must lie under the served folder", nameof(relativePath));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public string AddFile(string relativePath, string text) => AddFile(relativePath, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        ServerProcess.Stop(process);
        process.Dispose();
        try { Directory.Delete(prefix, recursive: true); }
        catch (IOException) { }
    }
}
