using System.Net;
using Engine.Orin;
using StandIns;

namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>How operations turn paths into requests, and what they refuse before sending any; no server answers.</summary>
public sealed class FTPClientRequestTests
{
    private readonly List<FtpRequest> requests = new();

    private FTPClient Client(string root)
    {
        // Nothing listens there: every request fails at once after the hook has seen it.
        return new FTPClient(root) { Timeout = 10_000, OnCreatedRequest = requests.Add };
    }

    private static string Refused() => FreePort.RefusedUrl("").Replace("http://", "ftp://", StringComparison.Ordinal);

    public static TheoryData<string, Action<FTPClient>, string, string> Joins => new()
    {
        { "/", client => client.GetFileSize("a/b.txt"), WebRequestMethods.Ftp.GetFileSize, "/a/b.txt" },
        { "/base/", client => client.GetFileSize("a/b.txt"), WebRequestMethods.Ftp.GetFileSize, "/base/a/b.txt" },
        { "/base//", client => client.GetDateTimestamp("/a"), WebRequestMethods.Ftp.GetDateTimestamp, "/base/a" },
        { "/base", client => client.ListDirectory(), WebRequestMethods.Ftp.ListDirectory, "/base/" },
        { "/base", client => client.ListDirectoryDetails("d"), WebRequestMethods.Ftp.ListDirectoryDetails, "/base/d/" },
        { "/base", client => client.ContainsDirectory("d/"), WebRequestMethods.Ftp.ListDirectory, "/base/d/" },
        { "/base", client => client.DeleteFile("f.txt"), WebRequestMethods.Ftp.DeleteFile, "/base/f.txt" },
        { "/base", client => client.DownloadFile("f.txt", new MemoryStream()), WebRequestMethods.Ftp.DownloadFile, "/base/f.txt" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Paths_join_the_root_without_doubled_slashes(string rootPath, Action<FTPClient> operation, string method, string path)
    {
        var client = Client(Refused() + rootPath);

        try { operation(client); }
        catch (WebException) { }

        var request = Assert.Single(requests);
        Assert.Equal((method, path), (request.Method, request.RequestUri.AbsolutePath));
    }

    [Fact]
    public void Requests_take_the_client_settings_current_at_their_creation()
    {
        var client = Client(Refused());
        client.UseBinary = false;
        client.UsePassive = false;
        client.KeepAlive = true;
        client.EnableSsl = true;
        client.Timeout = 1234;
        client.ReadWriteTimeout = 4321;
        client.Credentials = new NetworkCredential("u", "p");

        var request = client.CreateRequest(client.rootUrl + "/x", WebRequestMethods.Ftp.MakeDirectory);

        Assert.Equal((false, false, true, true, 1234, 4321, "u"),
            (request.UseBinary, request.UsePassive, request.KeepAlive, request.EnableSsl, request.Timeout,
                request.ReadWriteTimeout, request.Credentials!.UserName));
        Assert.Same(request, Assert.Single(requests));
    }

    [Fact]
    public void An_upload_request_carries_the_stream_length_before_the_hook_sees_it()
    {
        long seen = 0;
        var client = new FTPClient(Refused()) { OnCreatedRequest = request => seen = request.ContentLength };

        Assert.Throws<WebException>(() => client.UploadFile(new MemoryStream(new byte[77]), "z.bin"));

        Assert.Equal(77, seen);
    }

    public static TheoryData<string, Action<FTPClient>> ArgumentErrors => new()
    {
        { "relativeFilePath", client => client.DeleteFile("") },
        { "relativeFilePath", client => client.DownloadFile("", new MemoryStream()) },
        { "relativeFilePath", client => client.DownloadFile(null!, "local.bin") },
        { "saveStream", client => client.DownloadFile("f.txt", (Stream)null!) },
        { "relativeDirectoryPath", client => client.MakeDirectory("") },
        { "relativeDirectoryPath", client => client.RemoveDirectory(null!) },
        { "stream", client => client.UploadFile((Stream)null!, "f.txt") },
        { "fileRelatvePath", client => client.UploadFile(new MemoryStream(), "") },
        { "fileRelatvePath", client => client.UploadFile("local.bin", "") },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Argument_errors_are_thrown_before_any_request(string argument, Action<FTPClient> operation)
    {
        var client = Client(Refused());

        var error = Assert.Throws<ArgumentNullException>(() => operation(client));

        Assert.Equal(argument, error.ParamName);
        Assert.Empty(requests);
    }

    [Fact]
    public void A_null_root_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => new FTPClient(null!));
        Assert.Throws<ArgumentNullException>(() => new FTPClient(null!, "u", "p"));
    }

    [Fact]
    public void A_sent_request_can_no_longer_be_changed()
    {
        var request = Client(Refused()).CreateRequest(Refused() + "/f.txt", WebRequestMethods.Ftp.DeleteFile);

        Assert.Throws<WebException>(() => request.GetResponse());

        Assert.Throws<InvalidOperationException>(() => request.Timeout = 1);
        Assert.Throws<InvalidOperationException>(() => request.GetResponse());
    }

    [Theory]
    [InlineData("http://127.0.0.1/f.txt", WebRequestMethods.Ftp.DeleteFile)]
    [InlineData("ftp://127.0.0.1/f.txt", "SITE CHMOD")]
    public void Only_ftp_addresses_and_known_commands_make_requests(string url, string method)
    {
        Assert.Throws<ArgumentException>(() => Client(Refused()).CreateRequest(url, method));
    }

    [Fact]
    public void Addresses_in_messages_lose_their_password()
    {
        Assert.Equal("ftp://host:2121/a/b.txt", FtpRequest.WithoutUserInfo("ftp://user:secret@host:2121/a/b.txt"));
        Assert.Equal("ftp://host/", FtpRequest.WithoutUserInfo(new Uri("ftp://user:secret@host/")));
        Assert.Equal("not a url", FtpRequest.WithoutUserInfo("not a url"));
    }
}
