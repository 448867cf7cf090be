using System.Diagnostics;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// scripts/deps.sh against stand-ins of the package and service tools: which servers it stops after an install. The
/// path holds the stand-ins and a few harmless real tools only, so a command the script would run for real (an account
/// change, a kill) fails the run instead of touching this machine.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DepsScriptTests : IDisposable
{
    private static readonly string[] RealTools = ["bash", "cat", "head", "base64", "tr", "grep", "cut", "dirname"];

    private readonly string root = Directory.CreateTempSubdirectory("deps-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <param name="purpose">The script's argument.</param>
    /// <param name="missing">The packages not installed yet.</param>
    /// <param name="runningBefore">The servers running before the script.</param>
    /// <param name="stopped">The servers the script stops.</param>
    [Theory]
    [InlineData("run", "", "nginx", "")]
    [InlineData("test", "", "nginx vsftpd", "")]
    [InlineData("run", "xvfb", "", "")]
    [InlineData("test", "xdotool", "nginx vsftpd", "")]
    [InlineData("run", "nginx", "", "nginx")]
    [InlineData("test", "vsftpd xdotool", "nginx", "vsftpd")]
    [InlineData("test", "nginx vsftpd", "", "nginx vsftpd")]
    // A server that ran before its package was installed (another package's) is not this script's to stop.
    [InlineData("test", "nginx vsftpd", "nginx", "vsftpd")]
    public async Task Only_a_server_the_install_started_is_stopped(string purpose, string missing, string runningBefore, string stopped)
    {
        string bin = StandIns();
        string state = Path.Combine(root, "running");
        File.WriteAllLines(state, Words(runningBefore));
        string log = Path.Combine(root, "log");

        var start = new ProcessStartInfo("/bin/bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(Repository.Root, "scripts", "deps.sh"));
        start.ArgumentList.Add(purpose);
        start.Environment["PATH"] = bin;
        start.Environment["STUB_MISSING"] = " " + missing + " ";
        start.Environment["STUB_RUNNING"] = state;
        start.Environment["STUB_LOG"] = log;
        using var run = Process.Start(start)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await run.WaitForExitAsync(limit.Token);
        string output = await stdout + await stderr;
        Assert.True(run.ExitCode == 0, $"deps.sh exit {run.ExitCode}:\n{output}");

        string[] lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        string[] stops = lines.Where(l => l.StartsWith("stop ", StringComparison.Ordinal)).Select(l => l[5..]).Order().ToArray();
        Assert.Equal(Words(stopped).Order().ToArray(), stops);
        Assert.Equal(missing.Length > 0, lines.Any(l => l.StartsWith("apt-get install", StringComparison.Ordinal)));
        // What ran before still runs.
        Assert.All(Words(runningBefore), s => Assert.Contains(s, File.ReadAllLines(state)));
    }

    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // Package and service tools that act on files of the test: an install starts the server packages it installs.
    private string StandIns()
    {
        string bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        foreach (string tool in RealTools)
        {
            string real = new[] { "/usr/bin/", "/bin/" }.Select(d => d + tool).First(File.Exists);
            File.CreateSymbolicLink(Path.Combine(bin, tool), real);
        }
        Write(bin, "dpkg-query", """
            for p; do :; done
            case "$STUB_MISSING" in *" $p "*) exit 1 ;; esac
            printf 'install ok installed'
            """);
        Write(bin, "apt-get", """
            echo "apt-get $*" >>"$STUB_LOG"
            [ "$1" = install ] || exit 0
            for p; do case "$p" in nginx | vsftpd) echo "$p" >>"$STUB_RUNNING" ;; esac; done
            """);
        Write(bin, "service", """
            case "$2" in
              status) while read -r s; do [ "$s" = "$1" ] && exit 0; done <"$STUB_RUNNING"; exit 3 ;;
              stop) echo "stop $1" >>"$STUB_LOG"
                    while read -r s; do [ "$s" = "$1" ] || echo "$s"; done <"$STUB_RUNNING" >"$STUB_RUNNING.new"
                    cat "$STUB_RUNNING.new" >"$STUB_RUNNING" ;;
            esac
            """);
        Write(bin, "id", """[ "$1" = -u ] && echo 0; exit 0""");
        Write(bin, "getent", """echo "gameclient-ftp:x:999:999::/var/lib/gameclient-ftp:/usr/sbin/nologin" """);
        // The FTP account's preparation, when this machine has not made it yet: written down, not done.
        foreach (string tool in new[] { "useradd", "usermod", "install" })
            Write(bin, tool, $"""echo "{tool} $*" >>"$STUB_LOG" """);
        foreach (string tool in new[] { "chpasswd", "tee" })
            Write(bin, tool, $"""cat >/dev/null; echo "{tool} $*" >>"$STUB_LOG" """);
        return bin;
    }

    private static void Write(string bin, string name, string body)
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
