using System.Text;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

/// <remarks>The helper reads the engine's folders when first used, so every test that may be first runs an engine.</remarks>
public sealed class IOHelperFileTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly string root;

    public IOHelperFileTests()
    {
        root = Path.Combine(engine.Root, "files");
        Directory.CreateDirectory(root);
    }

    public void Dispose() => engine.Dispose();

    private string At(string relative) => Path.Combine(root, relative);

    [Fact]
    public void FilesAreWrittenAndReadWhole()
    {
        var bytes = At("b.bin");
        IOHelper.WriteAllBytes(bytes, new byte[] { 1, 2, 3 });
        IOHelper.WriteAllBytes(bytes, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, IOHelper.ReadAllBytes(bytes));
        IOHelper.WriteAllBytes(bytes, Array.Empty<byte>());
        Assert.Empty(IOHelper.ReadAllBytes(bytes));

        var text = At("t.txt");
        IOHelper.WriteAllText(text, "héllo");
        IOHelper.AppendAllText(text, "\nworld");
        Assert.Equal(new[] { "héllo", "world" }, IOHelper.ReadAllLines(text));
        Assert.Equal("h\u00e9llo\nworld", IOHelper.ReadAllText(text));
        Assert.Equal((byte)'h', File.ReadAllBytes(text)[0]);

        IOHelper.WriteAllLines(text, new[] { "a", "b" }, Encoding.Unicode);
        Assert.Equal(new[] { "a", "b" }, IOHelper.ReadAllLines(text, Encoding.Unicode));
        Assert.Throws<FileNotFoundException>(() => IOHelper.ReadAllBytes(At("missing")));
    }

    [Fact]
    public void SystemFilesWithoutALengthAreReadToTheirEnd()
    {
        Assert.Contains("Name:", Encoding.ASCII.GetString(IOHelper.ReadAllBytes("/proc/self/status")));
    }

    [Theory]
    [InlineData("logs/a.txt", "logs")]
    [InlineData("data/app/files/x.bin", "data/app/files")]
    [InlineData("plain/dir", "plain/dir")]
    public void CreateDirectoryMakesTheFoldersOfAPath(string path, string created)
    {
        IOHelper.CreateDirectory(At(path));
        Assert.True(Directory.Exists(At(created)));
        Assert.False(File.Exists(At(path)));
    }

    [Fact]
    public void DeleteDirectoryRemovesLinksButNotWhatTheyPointAt()
    {
        var outside = At("outside");
        Directory.CreateDirectory(Path.Combine(outside, "deep"));
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "k");
        var tree = At("tree");
        Directory.CreateDirectory(Path.Combine(tree, "sub"));
        File.WriteAllText(Path.Combine(tree, "sub", "f.txt"), "f");
        Directory.CreateSymbolicLink(Path.Combine(tree, "sub", "dirlink"), outside);
        File.CreateSymbolicLink(Path.Combine(tree, "filelink"), Path.Combine(outside, "keep.txt"));
        var rootLink = At("rootlink");
        Directory.CreateSymbolicLink(rootLink, outside);

        IOHelper.DeleteDirectory(tree);
        IOHelper.DeleteDirectory(rootLink);

        Assert.False(Directory.Exists(tree));
        Assert.False(Path.Exists(rootLink));
        Assert.Equal("k", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.True(Directory.Exists(Path.Combine(outside, "deep")));
        IOHelper.DeleteDirectory(At("never-there"));
    }

    [Fact]
    public void DeleteEmptyDirectoryKeepsFoldersWithFilesAndDoesNotFollowLinks()
    {
        var outside = At("outside");
        Directory.CreateDirectory(Path.Combine(outside, "empty"));
        var tree = At("tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "b"));
        Directory.CreateDirectory(Path.Combine(tree, "full"));
        File.WriteAllText(Path.Combine(tree, "full", "f.txt"), "f");
        Directory.CreateDirectory(Path.Combine(tree, "linked"));
        Directory.CreateSymbolicLink(Path.Combine(tree, "linked", "out"), outside);

        IOHelper.DeleteEmptyDirectory(tree);

        Assert.False(Directory.Exists(Path.Combine(tree, "a")));
        Assert.True(File.Exists(Path.Combine(tree, "full", "f.txt")));
        Assert.True(Directory.Exists(Path.Combine(outside, "empty")));
        Assert.True(Path.Exists(Path.Combine(tree, "linked", "out")));

        File.Delete(Path.Combine(tree, "full", "f.txt"));
        Directory.Delete(Path.Combine(tree, "linked", "out"));
        IOHelper.DeleteEmptyDirectory(tree);
        Assert.False(Directory.Exists(tree));
    }
}
