using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using StandIns;

namespace TestPeers;

/// <summary>
/// Debian's vsftpd in the foreground on 127.0.0.1 (a free port), logging in the local test account that
/// scripts/deps.sh prepares, into a temporary folder. Passive data connections use ephemeral ports on 127.0.0.1; with
/// TLS it requires explicit TLS on every connection, with session reuse on the data connections, under a
/// self-signed certificate for "localhost" made at start. Stopped, with its connection processes, on Dispose.
/// </summary>
public sealed class VsftpdServer : IDisposable
{
    public const string UserName = "gameclient-ftp";

    private const string PasswordFile = "/etc/gameclient/ftp-test-password";
    private const string PrepareHint = " (bash scripts/deps.sh)";

    private static readonly string[] Candidates = ["/usr/sbin/vsftpd", "/usr/bin/vsftpd", "/usr/local/sbin/vsftpd"];

    private readonly string prefix;
    private readonly Process process;

    private VsftpdServer(string binary, bool tls, int idleSeconds)
    {
        prefix = Directory.CreateTempSubdirectory("vsftpd-peer-").FullName;
        try
        {
            // The account logs in to the root folder and must reach it; the vsftpd folder of its own stays root's.
            SetMode(prefix, (UnixFileMode)0b111_101_101);
            Root = Path.Combine(prefix, "root");
            Directory.CreateDirectory(Root);
            SetMode(Root, Shared);
            Directory.CreateDirectory(EmptyPath);
            if (tls)
                Certificate = MakeCertificate();

            for (int attempt = 1; ; attempt++)
            {
                Port = FreePort.Next();
                File.WriteAllText(ConfigPath, Config(tls, idleSeconds));
                var started = Launch(binary, out var errors);
                if (ServerProcess.WaitUntilListening(started, Port, TimeSpan.FromSeconds(10)))
                {
                    process = started;
                    return;
                }
                ServerProcess.Stop(started);
                if (attempt >= 5 || !errors.ToString().Contains("bind", StringComparison.Ordinal))
                    throw new InvalidOperationException("vsftpd did not start: " + errors);
            }
        }
        catch
        {
            Directory.Delete(prefix, recursive: true);
            throw;
        }
    }

    /// <summary>Why the vsftpd tests cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    /// <summary>The test account's password (random per machine, readable by root only).</summary>
    public static string Password => File.ReadAllText(PasswordFile).Trim();

    /// <summary>Starts vsftpd, with or without TLS, closing sessions idle for <paramref name="idleSeconds"/>; throws
    /// when it cannot run here (guard tests with <see cref="VsftpdFactAttribute"/>).</summary>
    public static VsftpdServer Start(bool tls = false, int idleSeconds = 300) =>
        new(SkipReason == null ? Candidates.First(File.Exists) : throw new InvalidOperationException(SkipReason), tls, idleSeconds);

    /// <summary>The folder the account logs in to.</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>The server's certificate when it speaks TLS.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>The server's log: connections, logins and the FTP exchange (the password masked by vsftpd).</summary>
    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>How many logins the server has accepted.</summary>
    public int Logins => LogText.Split('\n').Count(line => line.Contains("OK LOGIN", StringComparison.Ordinal));

    // Everyone may write: the account and the test (root) share the folder tree.
    private static UnixFileMode Shared => (UnixFileMode)0b111_111_111;

    private string ConfigPath => Path.Combine(prefix, "vsftpd.conf");

    private string LogPath => Path.Combine(prefix, "vsftpd.log");

    private string EmptyPath => Path.Combine(prefix, "empty");

    /// <summary>An address under the root; by host name, which TLS session reuse needs.</summary>
    public string Url(string relativePath = "") => $"ftp://localhost:{Port}/" + relativePath.TrimStart('/');

    /// <summary>The full local path of a path under the root.</summary>
    public string LocalPath(string relativePath)
    {
        string path = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (path != Root && !path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("the path must lie under the root", nameof(relativePath));
        return path;
    }

    /// <summary>Writes a file under the root (folders created, all open to the account) and returns its full path.</summary>
    public string AddFile(string relativePath, byte[] content)
    {
        string path = LocalPath(relativePath);
        AddDirectory(Path.GetRelativePath(Root, Path.GetDirectoryName(path)!));
        File.WriteAllBytes(path, content);
        SetMode(path, (UnixFileMode)0b110_110_110);
        return path;
    }

    /// <summary>Creates a folder and its parents under the root, open to the account, with extra mode bits (e.g.
    /// setgid), and returns its full path.</summary>
    public string AddDirectory(string relativePath, UnixFileMode extra = UnixFileMode.None)
    {
        string path = LocalPath(relativePath);
        Directory.CreateDirectory(path);
        for (string? folder = path; folder != null && folder != Root; folder = Path.GetDirectoryName(folder))
            SetMode(folder, ModeOf(folder) | Shared | (folder == path ? extra : UnixFileMode.None));
        return path;
    }

    public void Dispose()
    {
        ServerProcess.Stop(process);
        process.Dispose();
        Certificate?.Dispose();
        try { Directory.Delete(prefix, recursive: true); }
        catch (IOException) { }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, mode);
    }

    private static UnixFileMode ModeOf(string path) =>
        OperatingSystem.IsWindows() ? UnixFileMode.None : File.GetUnixFileMode(path);

    private static string? FindSkipReason()
    {
        if (!OperatingSystem.IsLinux() || !Candidates.Any(File.Exists))
            return "vsftpd is not installed" + PrepareHint;
        if (!Environment.IsPrivilegedProcess)
            return "the vsftpd tests need root: vsftpd switches to the test account after login";
        try
        {
            return File.ReadAllText(PasswordFile).Trim().Length > 0 ? null : "the FTP test account has no password" + PrepareHint;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the FTP test account is not prepared" + PrepareHint;
        }
    }

    private X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        File.WriteAllText(Path.Combine(prefix, "cert.pem"), certificate.ExportCertificatePem());
        string keyPath = Path.Combine(prefix, "key.pem");
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        SetMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return certificate;
    }

    private Process Launch(string binary, out System.Text.StringBuilder errors)
    {
        var info = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ConfigPath);
        var p = Process.Start(info) ?? throw new InvalidOperationException("vsftpd could not be started");
        var lines = new System.Text.StringBuilder();
        errors = lines;
        DataReceivedEventHandler record = (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (lines)
                lines.AppendLine(e.Data);
        };
        p.OutputDataReceived += record;
        p.ErrorDataReceived += record;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // seccomp and network isolation are off: they fail inside containers and add nothing to a loopback test.
    private string Config(bool tls, int idleSeconds) => $"""
        listen=YES
        listen_ipv6=NO
        listen_address=127.0.0.1
        listen_port={Port}
        background=NO
        anonymous_enable=NO
        local_enable=YES
        write_enable=YES
        local_umask=000
        local_root={Root}
        pam_service_name=gameclient-ftp
        userlist_enable=NO
        secure_chroot_dir={EmptyPath}
        seccomp_sandbox=NO
        isolate_network=NO
        connect_from_port_20=NO
        pasv_enable=YES
        pasv_address=127.0.0.1
        port_enable=YES
        xferlog_enable=YES
        xferlog_std_format=NO
        vsftpd_log_file={LogPath}
        log_ftp_protocol=YES
        ssl_enable={(tls ? "YES" : "NO")}
        rsa_cert_file={prefix}/cert.pem
        rsa_private_key_file={prefix}/key.pem
        ssl_ciphers=HIGH
        allow_anon_ssl=NO
        force_local_logins_ssl=YES
        force_local_data_ssl=YES
        require_ssl_reuse=YES
        idle_session_timeout={idleSeconds}

        """;
}
