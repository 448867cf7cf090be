/*
 * Tests the file helpers on real files in a temporary directory made for each test. The helpers
 * report most failures by returning null and writing a log line, so FoundationLogCapture collects
 * the lines, and tests of successful calls also assert that the log stayed empty. PathOf turns a
 * relative name into a path under the temporary root.
 */
using VAzir.Utils;

namespace RuntimeTests.Foundation.Utils;

public sealed class FileUtilsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("fileutils").FullName;
    private readonly FoundationLogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, true);
    }

    private string PathOf(string relative) => Path.Combine(root, relative);

    [Fact]
    public void ReadsGiveContentsOrNullWithAnErrorLine()
    {
        // The file has 3 bytes of byte order mark, 6 for two Chinese characters, and one each for
        // the newline and the 2: 11 in total. The text readers drop the mark while ReadAllBytes
        // keeps it.
        File.WriteAllBytes(PathOf("bom.txt"), [0xEF, 0xBB, 0xBF, .. "第一\n2"u8]);
        Assert.Equal("第一\n2", FileUtils.ReadAllText(PathOf("bom.txt")));
        Assert.Equal(["第一", "2"], FileUtils.ReadAllLines(PathOf("bom.txt"))!);
        Assert.Equal(11, FileUtils.ReadAllBytes(PathOf("bom.txt"))!.Length);

        Assert.Null(FileUtils.ReadAllText(PathOf("missing.txt")));
        Assert.Null(FileUtils.ReadAllBytes(PathOf("missing.txt")));
        Assert.Null(FileUtils.ReadAllLines(PathOf("missing.txt")));
        // One line per failed read, in call order, each naming the method that failed.
        Assert.Collection(log.Lines,
            l => Assert.StartsWith("Error:ReadAllText error", l),
            l => Assert.StartsWith("Error:ReadAllBytes error", l),
            l => Assert.StartsWith("Error:ReadAllLines error", l));
        Assert.Contains("missing.txt", log.Lines[0]); // the error itself is in the line
    }

    [Fact]
    public void ListingsByPatternAndDepth()
    {
        // The sibling folders a and ab both match "a*", and deep.bin is there to be filtered out
        // by the "*.txt" pattern.
        Directory.CreateDirectory(PathOf("a/b"));
        Directory.CreateDirectory(PathOf("ab"));
        File.WriteAllText(PathOf("top.txt"), "");
        File.WriteAllText(PathOf("a/b/deep.txt"), "");
        File.WriteAllText(PathOf("a/b/deep.bin"), "");

        Assert.Equal(["top.txt"], FileUtils.GetFiles(root, "*.txt", SearchOption.TopDirectoryOnly)!.Select(Path.GetFileName));
        // Directory enumeration promises no order, so the names are sorted before comparing.
        Assert.Equal(["deep.txt", "top.txt"],
            FileUtils.GetFiles(root, "*.txt", SearchOption.AllDirectories)!.Select(Path.GetFileName).Order());
        Assert.Equal(["a", "ab"], FileUtils.GetDirs(root, "a*")!.Select(Path.GetFileName).Order());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void MissingDirectoryIsLoggedAndGivesNull()
    {
        string missing = PathOf("nope");
        Assert.Null(FileUtils.GetFiles(missing, "*", SearchOption.AllDirectories));
        Assert.Null(FileUtils.GetDirs(missing, "*"));
        // A missing folder gives the same message from both methods, and null instead of an empty
        // array, so callers must tell "no folder" from "no matches".
        Assert.Equal(["Error:文件夹不存在," + missing, "Error:文件夹不存在," + missing], log.Lines);
    }

    [Fact]
    public void CopyCreatesTheTargetFolderAndOverwrites()
    {
        File.WriteAllText(PathOf("src.txt"), "new");
        // Neither x nor x/y exists yet, so the copy has to create both levels.
        string dest = PathOf("x/y");
        FileUtils.CopyFile(PathOf("src.txt"), dest, "copy.txt");
        Assert.Equal("new", File.ReadAllText(Path.Combine(dest, "copy.txt")));

        File.WriteAllText(PathOf("src.txt"), "newer");
        // Same target again through the FileInfo overload: an existing file is replaced, not
        // refused.
        FileUtils.CopyFile(new FileInfo(PathOf("src.txt")), dest, "copy.txt");
        Assert.Equal("newer", File.ReadAllText(Path.Combine(dest, "copy.txt")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void MissingSourceIsWarnedByPathAndIgnoredByDescription()
    {
        string missing = PathOf("none.txt");
        // Both overloads give up without throwing, but just the one taking a path logs, hence a
        // single line. Neither target folder appears, so the source is checked before any folder
        // is made.
        FileUtils.CopyFile(missing, PathOf("out"), "a.txt");
        FileUtils.CopyFile(new FileInfo(missing), PathOf("out2"), "a.txt");
        Assert.Equal(["Waining:源文件不存在," + missing], log.Lines);
        Assert.False(Directory.Exists(PathOf("out")));
        Assert.False(Directory.Exists(PathOf("out2")));
    }

    [Fact]
    public void CreateDirMakesParents()
    {
        FileUtils.CreateDir(PathOf("p/q/r"));
        // Repeating the call on an existing folder must do nothing and not throw.
        FileUtils.CreateDir(PathOf("p/q/r"));
        Assert.True(Directory.Exists(PathOf("p/q/r")));
    }
}
