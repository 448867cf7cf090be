using RemotePackage;

namespace RuntimeTests.Packages.Download;

public class SaverTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static byte[] Data(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    [Fact]
    public void AnAttemptResumesWhereThePartialFileEnds()
    {
        string final = dir.Combine("cache", "ui", "main.ab");
        var data = Data(500, 1);

        var first = new DiskFileSaver(final);
        Assert.Equal(final + ".cache", first.TempFilePath);
        first.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        first.Write(data, 0, 300);
        first.Release();
        Assert.Equal(data[..300], File.ReadAllBytes(first.TempFilePath));
        Assert.False(File.Exists(final));

        // A later run: a new saver on the same path continues the partial file.
        var second = new DiskFileSaver(final);
        second.Initialize(true, out cached);
        Assert.Equal(300, cached);
        second.Write(data, 300, 200);
        second.DownloadCompleted(true);
        second.Release();

        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.False(File.Exists(second.TempFilePath));
    }

    [Fact]
    public void InitializingTwiceOnTheOpenStreamKeepsItsLength()
    {
        var saver = new DiskFileSaver(dir.Combine("a.ab"));
        saver.Initialize(true, out _);
        saver.Write(new byte[] { 1, 2, 3 }, 0, 3);
        saver.Initialize(true, out long cached);
        Assert.Equal(3, cached);
        saver.Write(new byte[] { 4 }, 0, 1);
        saver.Release();
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(saver.TempFilePath));
    }

    [Fact]
    public void ResumeOffDiscardsThePartialFile()
    {
        string final = dir.Combine("a.ab");
        File.WriteAllBytes(final + ".cache", Data(300, 2));
        var saver = new DiskFileSaver(final);
        saver.Initialize(false, out long cached);
        Assert.Equal(0, cached);
        saver.Write(new byte[] { 9 }, 0, 1);
        saver.Release();
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(saver.TempFilePath));
    }

    [Fact]
    public void SuccessReplacesAnOldFinalFile()
    {
        string final = dir.File("a.ab", Data(1000, 3));
        var data = Data(10, 4);
        var saver = new DiskFileSaver(final);
        saver.Initialize(false, out _);
        saver.Write(data, 0, data.Length);
        saver.DownloadCompleted(true);
        Assert.Equal(data, File.ReadAllBytes(final));
        Assert.False(File.Exists(saver.TempFilePath));
    }

    [Fact]
    public void FailureDropsThePartialFileAndKeepsTheFinalOne()
    {
        var old = Data(50, 5);
        string final = dir.File("a.ab", old);
        var saver = new DiskFileSaver(final);
        saver.Initialize(true, out _);
        saver.Write(Data(20, 6), 0, 20);
        saver.DownloadCompleted(false);
        saver.Release();
        Assert.False(File.Exists(saver.TempFilePath));
        Assert.Equal(old, File.ReadAllBytes(final));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("ui/../../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    [InlineData("")]
    public void UnsafePackagePathsAreRefusedBeforeAnyFileExists(string packagePath)
    {
        string cache = dir.Combine("cache");
        Assert.Throws<ArgumentException>(() => new DiskFileSaver(cache, packagePath));
        Assert.False(Directory.Exists(cache));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void APackagePathResolvesUnderTheCacheFolder()
    {
        string cache = dir.Combine("cache");
        var saver = new DiskFileSaver(cache, "ui/main.ab");
        Assert.Equal(Path.Combine(Path.GetFullPath(cache), "ui", "main.ab"), saver.FinalFilePath);
        Assert.Equal("finalFilePath", Assert.Throws<ArgumentException>(() => new DiskFileSaver("")).Message);
        Assert.Throws<ArgumentException>(() => new DiskFileSaver(Path.Combine(cache, "..", "x.ab")));
    }

    [Fact]
    public void EmptySaverAlwaysStartsFromZero()
    {
        var saver = new EmptySaver();
        saver.Write(new byte[10], 0, 10);
        saver.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        saver.DownloadCompleted(true);
        saver.Release();
    }

    [Fact]
    public void MemorySaverResumesInMemoryAndKeepsTheBytesAfterRelease()
    {
        var saver = new MemorySaver();
        Assert.Empty(saver.Bytes);
        saver.Initialize(true, out long cached);
        Assert.Equal(0, cached);
        saver.Write("héllo"u8.ToArray(), 0, 3);
        saver.Initialize(true, out cached);
        Assert.Equal(3, cached);
        saver.Write("héllo"u8.ToArray(), 3, 3);
        saver.DownloadCompleted(true);
        saver.Release();
        Assert.Equal("héllo", saver.Text);
        Assert.Equal("héllo"u8.ToArray(), saver.Bytes);

        saver.Initialize(true, out cached);
        Assert.Equal(0, cached);
        Assert.Empty(saver.Bytes);
        saver.Write(new byte[] { 1, 2 }, 0, 2);
        saver.Initialize(false, out cached);
        Assert.Equal(0, cached);
        saver.Write(new byte[] { 3 }, 0, 1);
        Assert.Equal(new byte[] { 3 }, saver.Bytes);
        saver.DownloadCompleted(false);
        Assert.Empty(saver.Bytes);
    }
}
