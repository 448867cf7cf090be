using Engine.Orin;

namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>Reading Unix-style listing lines.</summary>
public sealed class FileOrListDetailTests
{
    private static readonly FTPClient Client = new("ftp://host/root");

    [Theory]
    [InlineData("drwxr-xr-x    2 user group     4096 Jan 01 12:34 dir", true, "r-x", 4096L, "Jan 01  12:34", "dir")]
    [InlineData("-rw-r--r--    1 user group      10 Mar 15  2020 f.txt", false, "r--", 10L, "Mar 15  2020 ", "f.txt")]
    [InlineData("drwxrwsr-x    2 1000 1000      4096 Dec 27 20:45 shared", true, "r-x", 4096L, "Dec 27  20:45", "shared")]
    [InlineData("-rwsr-Sr-T    1 0 0              7 Feb  3 09:05 set ids", false, "r-T", 7L, "Feb  3  09:05", "set ids")]
    [InlineData("drwxrwxrwt    9 root root       180 Jul  4  2019 tmp", true, "rwt", 180L, "Jul  4  2019 ", "tmp")]
    public void A_line_gives_its_entry(string line, bool directory, string permissions, long size, string time, string name)
    {
        var entry = new FTPClient.FileOrListDetail(Client, "a/", line);

        Assert.Equal((directory, !directory, permissions, size, time, name),
            (entry.IsDirectory, entry.IsFile, entry.Permissions, entry.Size, entry.LastModifedTime, entry.Name));
        Assert.Equal("a/" + name, entry.RelatviePath);
        Assert.Equal("ftp://host/root/a/" + name, entry.Url);
    }

    [Theory]
    [InlineData("lrwxrwxrwx    1 user group        7 Jan 01 12:34 link -> target")]
    [InlineData("01-01-20  12:34PM       <DIR>          windows")]
    [InlineData("total 8")]
    public void A_line_that_is_not_a_file_or_directory_fails(string line)
    {
        Assert.Throws<FormatException>(() => new FTPClient.FileOrListDetail(Client, "/", line));
    }
}
