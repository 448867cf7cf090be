using System.Net;
using System.Security.Cryptography;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>Uploads, listings, queries and downloads against vsftpd, plain and with TLS, passive and active.</summary>
public sealed class FTPClientTransferTests
{
    public static TheoryData<bool, bool> Modes => new() { { false, true }, { false, false }, { true, true }, { true, false } };

    [VsftpdTheory]
    [MemberData(nameof(Modes))]
    public void Nested_upload_lists_and_downloads_back(bool tls, bool passive)
    {
        using var server = VsftpdServer.Start(tls);
        var client = FtpTestClients.For(server);
        client.UsePassive = passive;
        byte[] content = RandomNumberGenerator.GetBytes(100_000);

        client.UploadFile(new MemoryStream(content), "x/资源 1/z.bin");

        Assert.Equal(content, File.ReadAllBytes(server.LocalPath("x/资源 1/z.bin")));
        Assert.Equal(["z.bin"], client.ListDirectory("x/资源 1"));
        var entry = Assert.Single(client.ListDirectoryDetails("x"));
        Assert.True(entry.IsDirectory);
        Assert.Equal("x/资源 1", entry.RelatviePath);
        var saved = new MemoryStream();
        Assert.True(client.DownloadFile("x/资源 1/z.bin", saved));
        Assert.Equal(content, saved.ToArray());
    }

    [VsftpdFact]
    public void Upload_from_a_local_file_replaces_the_remote_one_and_reads_from_the_start()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("a.txt", "old and longer"u8.ToArray());
        string local = Path.Combine(server.LocalPath(""), "..", "local.txt");
        File.WriteAllText(local, "new");
        var client = FtpTestClients.For(server);

        client.UploadFile(local, "a.txt");
        var read = new MemoryStream("new"u8.ToArray());
        read.Position = 3;
        client.UploadFile(read, "b.txt");

        Assert.Equal("new", File.ReadAllText(server.LocalPath("a.txt")));
        Assert.Equal("new", File.ReadAllText(server.LocalPath("b.txt")));
    }

    [VsftpdFact]
    public void Sizes_dates_and_details_come_from_the_server()
    {
        using var server = VsftpdServer.Start();
        string path = server.AddFile("d/f.txt", new byte[1234]);
        var written = new DateTime(2021, 3, 15, 8, 30, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, written);
        var client = FtpTestClients.For(server);

        Assert.Equal(1234, client.GetFileSize("d/f.txt"));
        Assert.Equal(written, client.GetDateTimestamp("/d/f.txt").ToUniversalTime());
        var entry = Assert.Single(client.ListDirectoryDetails("d"));
        Assert.Equal(("f.txt", true, 1234L), (entry.Name, entry.IsFile, entry.Size));
        Assert.Equal(server.Url("d/f.txt"), entry.Url);
        Assert.Equal(written, entry.GetLastModifedTime().ToUniversalTime());
    }

    [VsftpdFact]
    public void Query_errors_carry_the_server_status()
    {
        using var server = VsftpdServer.Start();
        var client = FtpTestClients.For(server);

        var size = Assert.Throws<WebException>(() => client.GetFileSize("missing.bin"));
        var listing = Assert.Throws<WebException>(() => client.ListDirectoryDetails("missing"));

        foreach (var error in new[] { size, listing })
        {
            Assert.Equal(WebExceptionStatus.ProtocolError, error.Status);
            Assert.Equal(FtpStatusCode.ActionNotTakenFileUnavailable, Assert.IsType<FtpResponse>(error.Response).StatusCode);
        }
    }

    [Fact]
    public void A_transfer_the_server_reports_as_failed_fails()
    {
        using var server = ScriptedFtpServer.Start();
        server.List("/");
        server.ClosingReply = "451 local error in processing";
        var client = new FTPClient(server.Url(), "user", "secret");

        var upload = Assert.Throws<WebException>(() => client.UploadFile(new MemoryStream(new byte[5000]), "f.bin"));
        Assert.False(client.DownloadFile("f.bin", new MemoryStream()));
        Assert.Throws<WebException>(() => client.ListDirectory());

        Assert.Equal(FtpStatusCode.ActionAbortedLocalProcessingError, Assert.IsType<FtpResponse>(upload.Response).StatusCode);
    }

    [VsftpdFact]
    public void Download_to_a_file_creates_its_folder_and_replaces_an_old_copy()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("data.bin", "fresh"u8.ToArray());
        string folder = Directory.CreateTempSubdirectory("ftp-download-").FullName;
        try
        {
            var client = FtpTestClients.For(server);
            string target = Path.Combine(folder, "new", "sub", "data.bin");
            string old = Path.Combine(folder, "old.bin");
            File.WriteAllText(old, "stale and longer");

            Assert.True(client.DownloadFile("data.bin", target));
            Assert.True(client.DownloadFile("data.bin", old.Replace('/', '\\')));

            Assert.Equal("fresh", File.ReadAllText(target));
            Assert.Equal("fresh", File.ReadAllText(old));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [VsftpdFact]
    public void A_failed_download_keeps_the_old_file_and_leaves_nothing_beside_it()
    {
        using var server = VsftpdServer.Start();
        string folder = Directory.CreateTempSubdirectory("ftp-download-").FullName;
        try
        {
            string target = Path.Combine(folder, "keep.bin");
            File.WriteAllText(target, "the good copy");
            var client = FtpTestClients.For(server);

            Assert.False(client.DownloadFile("missing.bin", target));
            Assert.False(client.DownloadFile("missing.bin", Path.Combine(folder, "absent.bin")));

            Assert.Equal("the good copy", File.ReadAllText(target));
            Assert.Equal([target], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
