using System.Diagnostics;
using StandIns;

namespace DevServer;

/// <summary>
/// nginx serving a content folder on 127.0.0.1, in the foreground as one process (no daemon, no workers), with its
/// configuration, logs and temporary files under a run folder. Requests are written to "access.log" there.
/// </summary>
public sealed class DevNginx : IDisposable
{
    private const string SetPriv = "/usr/bin/setpriv";

    private readonly Process process;

    private DevNginx(string servedFolder, string runFolder, int port, bool endWithParent)
    {
        string binary = NginxConfig.BinaryPath ?? throw new InvalidOperationException(NginxConfig.NotInstalledMessage);
        ServedFolder = Path.GetFullPath(servedFolder);
        if (!Directory.Exists(ServedFolder))
            throw new DirectoryNotFoundException($"There is nothing to serve at '{ServedFolder}'.");
        Prefix = Path.Combine(Path.GetFullPath(runFolder), "nginx");
        Directory.CreateDirectory(Path.Combine(Prefix, "tmp"));

        // setpriv replaces itself with nginx, so the id stays the one recorded.
        (process, Port) = NginxConfig.Start(binary, Prefix, ServedFolder, port, AccessLogPath,
            endWithParent && File.Exists(SetPriv) ? [SetPriv, "--pdeathsig", "TERM", "--"] : null);
        process.Exited += (_, _) => Exited?.Invoke();
        process.EnableRaisingEvents = true;
    }

    /// <summary>
    /// Starts serving <paramref name="servedFolder"/>; <paramref name="port"/> 0 takes a free one. With
    /// <paramref name="endWithParent"/> nginx is told to end when the thread that started it ends (call it from the
    /// program's main thread), so a killed server leaves no nginx behind.
    /// </summary>
    public static DevNginx Start(string servedFolder, string runFolder, int port = 0, bool endWithParent = false) =>
        new(servedFolder, runFolder, port, endWithParent);

    public string ServedFolder { get; }

    /// <summary>nginx's own folder: configuration, logs, temporary files.</summary>
    public string Prefix { get; }

    public int Port { get; }

    public int Pid => process.Id;

    /// <summary>The content root, "http://127.0.0.1:port/".</summary>
    public string RootUrl => $"http://127.0.0.1:{Port}/";

    public string ConfigPath => NginxConfig.ConfigPath(Prefix);

    public string AccessLogPath => Path.Combine(Prefix, "access.log");

    public string ErrorLogPath => NginxConfig.ErrorLogPath(Prefix);

    /// <summary>Whether nginx still runs.</summary>
    public bool Running => !process.HasExited;

    /// <summary>Raised on a pool thread when nginx exits.</summary>
    public event Action? Exited;

    /// <summary>Whether <paramref name="pid"/> is an nginx of this configuration (a recorded id may have been reused).</summary>
    public static bool IsOurs(int pid, string configPath) =>
        ProcessSignals.CommandLineOf(pid) is { Length: > 0 } cmd && cmd.Contains("nginx", StringComparison.Ordinal) &&
        cmd.Contains(configPath, StringComparison.Ordinal);

    /// <summary>Stops nginx: a fast shutdown, then a kill when it lingers.</summary>
    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                ProcessSignals.Stop(process.Id, TimeSpan.FromSeconds(5));
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
