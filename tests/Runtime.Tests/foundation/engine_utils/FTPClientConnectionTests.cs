using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>Logins, certificates, time-outs, kept connections and what reaches the log.</summary>
public sealed class FTPClientConnectionTests : IDisposable
{
    public void Dispose() => FTPClient.DEBUG_LOG = false;

    [VsftpdFact]
    public void A_wrong_password_is_refused_with_530()
    {
        using var server = VsftpdServer.Start();
        var client = new FTPClient(server.Url(), VsftpdServer.UserName, "not the password") { Timeout = 20_000 };

        var error = Assert.Throws<WebException>(() => client.ListDirectory());

        Assert.Equal(WebExceptionStatus.ProtocolError, error.Status);
        Assert.Equal(FtpStatusCode.NotLoggedIn, Assert.IsType<FtpResponse>(error.Response).StatusCode);
        Assert.False(client.ContainsDirectory());
    }

    public static TheoryData<string> Distrust => new() { "system checks", "another pinned certificate" };

    [VsftpdTheory]
    [MemberData(nameof(Distrust))]
    public void An_untrusted_certificate_fails_the_login(string check)
    {
        using var server = VsftpdServer.Start(tls: true);
        using var other = OtherCertificate();
        var client = new FTPClient(server.Url(), VsftpdServer.UserName, VsftpdServer.Password) { EnableSsl = true, Timeout = 20_000 };
        if (check == "another pinned certificate")
            client.OnCreatedRequest = request => request.ServerCertificateValidationCallback =
                (_, certificate, _, _) => certificate?.GetCertHashString() == other.GetCertHashString();

        var error = Assert.Throws<WebException>(() => client.ListDirectory());

        Assert.Equal(WebExceptionStatus.TrustFailure, error.Status);
        Assert.Equal(0, server.Logins);
    }

    public static TheoryData<string> SilentPeers => new() { "connect never completes", "no greeting" };

    [Theory]
    [MemberData(nameof(SilentPeers))]
    public void A_silent_server_times_out(string peer)
    {
        using var silent = peer == "no greeting" ? null : SilentPort.Open();
        var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        try
        {
            int port = silent?.Port ?? ((IPEndPoint)mute.LocalEndpoint).Port;
            var client = new FTPClient($"ftp://127.0.0.1:{port}/", "user", "secret") { Timeout = 300 };
            var clock = Stopwatch.StartNew();

            var error = Assert.Throws<WebException>(() => client.GetFileSize("a.bin"));
            Assert.False(client.DeleteFile("a.bin"));

            Assert.Equal(WebExceptionStatus.Timeout, error.Status);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "took " + clock.Elapsed);
        }
        finally
        {
            mute.Stop();
        }
    }

    [VsftpdFact]
    public void Keep_alive_serves_every_operation_over_one_login_of_the_same_user()
    {
        using var server = VsftpdServer.Start(tls: true);
        var client = FtpTestClients.For(server);
        client.KeepAlive = true;

        client.UploadFile(new MemoryStream([1, 2, 3]), "k/a.bin");
        Assert.Equal(["a.bin"], client.ListDirectory("k"));
        Assert.Equal(3, client.GetFileSize("k/a.bin"));
        Assert.True(client.DownloadFile("k/a.bin", new MemoryStream()));
        Assert.False(client.DeleteFile("k/missing.bin"));
        Assert.True(client.DeleteFile("k/a.bin"));
        Assert.Equal(1, server.Logins);

        client.Credentials = new NetworkCredential(VsftpdServer.UserName, "not the password");
        Assert.False(client.ContainsDirectory("k"));
    }

    [VsftpdFact]
    public void A_kept_connection_the_server_closed_is_replaced()
    {
        using var server = VsftpdServer.Start(idleSeconds: 1);
        var client = FtpTestClients.For(server);
        client.KeepAlive = true;
        Assert.True(client.ContainsDirectory());

        var clock = Stopwatch.StartNew();
        while (!server.LogText.Contains("421 Timeout", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the server kept the idle session");
            Thread.Sleep(50);
        }

        Assert.True(client.ContainsDirectory());
        Assert.Equal(2, server.Logins);
    }

    [VsftpdFact]
    public void Neither_password_reaches_the_log_or_the_errors()
    {
        using var server = VsftpdServer.Start(tls: true);
        server.AddFile("f.txt", [1]);
        string wrong = "wrong-" + Guid.NewGuid().ToString("N");
        var errors = new List<string>();
        using var log = new FoundationLogCapture();
        FTPClient.DEBUG_LOG = true;

        var client = FtpTestClients.For(server);
        client.UploadFile(new MemoryStream([1]), "a/b.bin");
        errors.Add(Assert.Throws<WebException>(() => client.UploadFile(new MemoryStream([1]), "f.txt/sub/c.bin")).ToString());
        var inUrl = new FTPClient($"ftp://{VsftpdServer.UserName}:{Uri.EscapeDataString(VsftpdServer.Password)}@localhost:{server.Port}/")
        {
            EnableSsl = true,
            Timeout = 20_000,
            OnCreatedRequest = client.OnCreatedRequest,
        };
        Assert.True(inUrl.ContainsDirectory("a"));
        var folder = Assert.Throws<WebException>(() => inUrl.UploadFile(new MemoryStream([1]), "f.txt/sub/c.bin"));
        errors.Add(folder.ToString());
        client.Credentials = new NetworkCredential(VsftpdServer.UserName, wrong);
        errors.Add(Assert.Throws<WebException>(() => client.ListDirectory()).ToString());

        Assert.StartsWith("Create folder failed:" + server.Url("f.txt/sub"), folder.Message);
        Assert.Contains(log.Lines, line => line.Contains("PASS", StringComparison.Ordinal));
        foreach (string secret in new[] { VsftpdServer.Password, Uri.EscapeDataString(VsftpdServer.Password), wrong })
        {
            Assert.DoesNotContain(log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(errors, text => text.Contains(secret, StringComparison.Ordinal));
        }
    }

    [VsftpdFact]
    public void A_line_break_in_a_path_cannot_smuggle_a_second_command()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("a.txt", [1]);
        server.AddFile("b.txt", [2]);
        var client = FtpTestClients.For(server);

        Assert.False(client.DeleteFile("a.txt\r\nDELE b.txt"));
        Assert.Throws<ArgumentException>(() => client.ListDirectory("x\r\nDELE b.txt"));

        Assert.True(File.Exists(server.LocalPath("a.txt")));
        Assert.True(File.Exists(server.LocalPath("b.txt")));
        Assert.Equal(0, server.Logins);
    }

    [VsftpdFact]
    public void A_hash_in_a_name_belongs_to_the_name()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("a", [1]);
        server.AddFile("a#b.txt", [2]);

        Assert.True(FtpTestClients.For(server).DeleteFile("a#b.txt"));

        Assert.True(File.Exists(server.LocalPath("a")));
        Assert.False(File.Exists(server.LocalPath("a#b.txt")));
    }

    private static X509Certificate2 OtherCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }
}
