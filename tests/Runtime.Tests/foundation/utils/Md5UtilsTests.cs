/*
 * Checks that Md5Utils gives lower-case hex digests for strings, byte arrays and files, and
 * returns null for a file whose name starts with a dot.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

// Reference digests from python3's hashlib.md5.
public class Md5UtilsTests
{
    [Fact]
    public void DigestsAreLowerCaseHex()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Md5Utils.GetMd5(""));
        Assert.Equal("28251344f0303f110929e0bae4d2bd03", Md5Utils.GetMd5("中文abc"));
        // The string overload hashes the UTF-8 bytes of the text, so both overloads agree.
        Assert.Equal(Md5Utils.GetMd5("中文abc"), Md5Utils.GetMd5("中文abc"u8.ToArray()));
    }

    [Fact]
    public void FileDigestSkipsHiddenFiles()
    {
        string dir = Directory.CreateTempSubdirectory("md5").FullName;
        try
        {
            string visible = Path.Combine(dir, "a.txt");
            string hidden = Path.Combine(dir, ".a.txt");
            File.WriteAllText(visible, "中文abc");
            // Same content as the visible file, so the null result can come just from the name.
            File.WriteAllText(hidden, "中文abc");
            Assert.Equal("28251344f0303f110929e0bae4d2bd03", Md5Utils.GetMd5(new FileInfo(visible)));
            Assert.Null(Md5Utils.GetMd5(new FileInfo(hidden)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
