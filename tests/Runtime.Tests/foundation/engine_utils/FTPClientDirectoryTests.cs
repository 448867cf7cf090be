using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>Existence tests, folder creation and tree removal against vsftpd and a server with scripted listings.</summary>
public sealed class FTPClientDirectoryTests
{
    [VsftpdTheory]
    [InlineData("", true)]
    [InlineData("x", true)]
    [InlineData("/x/y/", true)]
    [InlineData("missing", false)]
    [InlineData("x/missing", false)]
    [InlineData("x/f.txt", false)]
    public void ContainsDirectory_is_true_only_for_an_existing_folder(string path, bool expected)
    {
        using var server = VsftpdServer.Start();
        server.AddDirectory("x/y");
        server.AddFile("x/f.txt", [1]);

        Assert.Equal(expected, FtpTestClients.For(server).ContainsDirectory(path));
    }

    [VsftpdFact]
    public void MakeDirectory_creates_missing_parents_and_accepts_an_existing_folder()
    {
        using var server = VsftpdServer.Start();
        server.AddDirectory("a");
        var client = FtpTestClients.For(server);

        Assert.True(client.MakeDirectory("/a/b/c/"));
        Assert.True(client.MakeDirectory("a/b"));

        Assert.True(Directory.Exists(server.LocalPath("a/b/c")));
    }

    [VsftpdFact]
    public void MakeDirectory_under_a_file_fails()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("f.txt", [1]);

        Assert.False(FtpTestClients.For(server).MakeDirectory("f.txt/sub"));
    }

    [VsftpdFact]
    public void RemoveDirectory_removes_the_whole_tree_and_nothing_beside_it()
    {
        using var server = VsftpdServer.Start();
        server.AddFile("tree/a.txt", [1]);
        server.AddFile("tree/sub/deeper/b.txt", [2]);
        // Listed as "drwxrwsrwx": the set-group-id letter must not fail the listing.
        server.AddDirectory("tree/shared", UnixFileMode.SetGroup);
        server.AddFile("tree/shared/c.txt", [3]);
        server.AddFile("sibling/keep.txt", [4]);
        var client = FtpTestClients.For(server);

        Assert.Contains(client.ListDirectoryDetails("tree"), entry => entry.Name == "shared" && entry.Permissions == "rwx");
        Assert.True(client.RemoveDirectory("tree"));

        Assert.False(Directory.Exists(server.LocalPath("tree")));
        Assert.True(File.Exists(server.LocalPath("sibling/keep.txt")));
        Assert.False(client.RemoveDirectory("tree"));
    }

    [Fact]
    public async Task RemoveDirectory_does_not_follow_dot_entries_or_names_with_a_path()
    {
        using var server = ScriptedFtpServer.Start();
        server.List("/", "drwxr-xr-x 3 u g 4096 Jan 01 12:34 x", "-rw-r--r-- 1 u g 10 Jan 01 12:34 precious.txt");
        server.List("/x/",
            "drwxr-xr-x 3 u g 4096 Jan 01 12:34 .",
            "drwxr-xr-x 3 u g 4096 Jan 01 12:34 ..",
            "-rw-r--r-- 1 u g 10 Jan 01 12:34 ../precious.txt",
            "-rw-r--r-- 1 u g 10 Jan 01 12:34 f.txt",
            "drwxr-xr-x 2 u g 4096 Jan 01 12:34 sub");
        server.List("/x/sub/", "drwxr-xr-x 3 u g 4096 Jan 01 12:34 ..", "-rw-r--r-- 1 u g 10 Mar 15  2020 g.txt");
        var client = new FTPClient(server.Url(), "user", "secret");

        // Followed, "." and ".." would walk the tree for ever.
        Assert.True(await Task.Run(() => client.RemoveDirectory("x")).WaitAsync(TimeSpan.FromSeconds(60)));

        string[] changes = server.Commands.Where(line => line.Split(' ')[0] is "DELE" or "RMD").ToArray();
        Assert.Equal(["DELE /x/f.txt", "DELE /x/sub/g.txt", "RMD /x/sub", "RMD /x"], changes);
    }
}
