using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils;

/// <remarks>The helper reads the engine's folders when first used, so every test that may be first runs an engine.</remarks>
public sealed class IOHelperPathTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheFoldersAreTheEnginesWithATrailingSlash()
    {
        Assert.EndsWith("/persistent/", IOHelper.ExternalPath(""));
        Assert.EndsWith("/", IOHelper.BuiltinPath(""));
        Assert.Equal("file://" + IOHelper.ExternalPath(""), IOHelper.ExternalUrl(""));
        Assert.True(Path.IsPathRooted(IOHelper.ExternalPath("")));
    }

    [Theory]
    [InlineData(new[] { "a/", "/b" }, "a/b")]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a", "", "b" }, "a/b")]
    [InlineData(new[] { "a\\", "b" }, "a\\b")]
    [InlineData(new[] { "a", "C:/x", "b" }, "a")]
    [InlineData(new[] { "", "/a", "b/" }, "/a/b/")]
    [InlineData(new string[0], "")]
    public void CombineJoinsWithOneSlash(string[] parts, string expected) => Assert.Equal(expected, IOHelper.Combine(parts));

    [Theory]
    [InlineData("a\\b\\..\\c", "a/c")]
    [InlineData("x/a/b/../../c", "x/c")]
    [InlineData("a/b/..", "a")]
    [InlineData("/b/../c", "/b/../c")]
    [InlineData("a/../c", "a/../c")]
    [InlineData("a/b/..foo/c", "a/b/..foo/c")]
    [InlineData("a/b../c", "a/b../c")]
    [InlineData("no/parent", "no/parent")]
    public void AdjustPathResolvesParentParts(string path, string expected) => Assert.Equal(expected, IOHelper.AdjustPath(path));

    [Theory]
    [InlineData("res/x.png", "res/x.png")]
    [InlineData("res\\a\\..\\x.png", "res/x.png")]
    [InlineData("/etc/passwd", "etc/passwd")]
    [InlineData("..foo/x", "..foo/x")]
    [InlineData("a/b/../c", "a/c")]
    [InlineData("x/a/b/../../c.png", "x/c.png")]
    [InlineData("C:/windows", "")]
    public void ExternalAndBuiltinPathsAndUrlsStayInTheirFolders(string path, string relative)
    {
        Assert.Equal(IOHelper.ExternalPath("") + relative, IOHelper.ExternalPath(path));
        Assert.Equal(IOHelper.BuiltinPath("") + relative, IOHelper.BuiltinPath(path));
        Assert.Equal(IOHelper.ExternalUrl("") + relative, IOHelper.ExternalUrl(path));
        Assert.Equal(IOHelper.BuiltinUrl("") + relative, IOHelper.BuiltinUrl(path));
    }

    [Theory]
    [InlineData("a/../../x")]
    [InlineData("../x")]
    [InlineData("a/b/../../../x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("..")]
    public void PathsLeadingOutOfTheFolderAreRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => IOHelper.ExternalPath(path));
        Assert.Throws<ArgumentException>(() => IOHelper.BuiltinPath(path));
        Assert.Throws<ArgumentException>(() => IOHelper.ExternalUrl(path));
        Assert.Throws<ArgumentException>(() => IOHelper.BuiltinUrl(path));
    }

    [Fact]
    public void UrlsEscapeBlanksAndAtSigns()
    {
        Assert.Equal("a/my%20file%40x.png", IOHelper.AdjustUrl("a\\my file@x.png"));
        Assert.Equal(IOHelper.ExternalUrl("") + "my%20file.png", IOHelper.ExternalUrl("my file.png"));
        Assert.StartsWith(IOHelper.UrlPrefix, IOHelper.ExternalUrl("x"));
        Assert.Equal("file://", IOHelper.UrlPrefix);
    }

    [Theory]
    [InlineData("x/y/z.txt", "x/y")]
    [InlineData("x/y/", "x/y")]
    [InlineData("x/y", "x/y")]
    [InlineData("z.txt", "")]
    [InlineData("x.d/y", "x.d/y")]
    [InlineData("/data/app/files/x.bin", "/data/app/files")]
    [InlineData("", "")]
    public void DirectoriesOfPaths(string path, string expected) => Assert.Equal(expected, IOHelper.GetDirectory(path));

    [Theory]
    [InlineData("a/b.c/d.txt", "a/b.c/d")]
    [InlineData("a/b.c/d", "a/b.c/d")]
    [InlineData("d.tar.gz", "d.tar")]
    public void PathsWithoutExtension(string path, string expected) => Assert.Equal(expected, IOHelper.GetPathWithoutExt(path));

    [Fact]
    public void SlashHelpers()
    {
        Assert.Equal("a/", IOHelper.AppendSlash("a"));
        Assert.Equal("a/", IOHelper.AppendSlash("a/"));
        Assert.Equal("", IOHelper.AppendSlash(""));
        Assert.True(IOHelper.LastIsSlash("a/"));
        Assert.False(IOHelper.LastIsSlash(null));
    }

    [Fact]
    public void HashesIgnoreAsciiCaseAndSlashKind()
    {
        Assert.Equal(IOHelper.PathHashCode("assets/ui/icon.png"), IOHelper.PathHashCode("Assets\\UI\\Icon.PNG"));
        Assert.NotEqual(IOHelper.PathHashCode("assets/ui/icon.png"), IOHelper.PathHashCode("assets/ui/icon2.png"));
        Assert.Equal(IOHelper.PathHashCode("file"), IOHelper.FileNameWithoutExtHashCode("dir/File.txt"));
        Assert.Equal(IOHelper.PathHashCode("file.txt"), IOHelper.FileNameHashCode("dir\\sub/File.txt"));
        Assert.Equal(IOHelper.PathHashCode("a.b"), IOHelper.FileNameWithoutExtHashCode("x.y/a.b.c"));
        Assert.Equal(IOHelper.PathHashCode("noext"), IOHelper.FileNameWithoutExtHashCode("x.y/noext"));
        Assert.Equal(31 * 'a' + 0xFFFF, IOHelper.PathHashCode("a\uFFFF"));
    }
}
