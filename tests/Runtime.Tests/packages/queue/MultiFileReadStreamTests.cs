/*
 * Checks a read-only stream that joins several files end to end. The fixture has files of 3, 0 and
 * 5 bytes, so offset 3 is at once the end of the first, the place of the empty one and the start
 * of the last. xUnit makes a new instance of the class for each test, so a test may overwrite or
 * delete its files without disturbing another. File lengths are measured at construction, and the
 * last two tests change a file after that point.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class MultiFileReadStreamTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string[] files;

    public MultiFileReadStreamTests()
    {
        files = new[]
        {
            dir.File("a", new byte[] { 1, 2, 3 }),
            dir.File("empty", Array.Empty<byte>()),
            dir.File("b", new byte[] { 4, 5, 6, 7, 8 }),
        };
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ReadsTheFilesAsOneStream()
    {
        using var stream = new MultiFileReadStream(files);
        Assert.Equal(8, stream.Length);
        var buffer = new byte[10];
        // Asking for 10 gives the 8 there are, and the next read gives 0 with the position still
        // at the end.
        Assert.Equal(8, stream.Read(buffer, 0, 10));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer[..8]);
        Assert.Equal(0, stream.Read(buffer, 0, 10));
        Assert.Equal(8, stream.Position);
    }

    [Fact]
    public void SmallReadsCrossFileBoundaries()
    {
        // This overload takes the path from the pair's value. The keys are all "k", so equal keys
        // do not count as repeated files.
        using var stream = new MultiFileReadStream(files.Select(f => new KeyValuePair<string, string>("k", f)));
        var got = new List<byte>();
        var buffer = new byte[2];
        int n;
        // Reads of two bytes put 3 and 4 into one buffer, which takes a step from the first file
        // over the empty one into the last.
        while ((n = stream.Read(buffer, 0, 2)) > 0)
            got.AddRange(buffer[..n]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, got);
    }

    [Fact]
    public void WithoutAutoReadAReadStopsAtTheEndOfTheFile()
    {
        using var stream = new MultiFileReadStream(files, autoReadNextFile: false);
        var buffer = new byte[8];
        Assert.Equal(3, stream.Read(buffer, 0, 8));
        // The empty file must be passed over here: a result of 0 would look like the end of the
        // stream to a caller.
        Assert.Equal(5, stream.Read(buffer, 0, 8));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8 }, buffer[..5]);
    }

    [Fact]
    public void APositionAtAFileStartLiesInThatFileAndEmptyFilesArePassedOver()
    {
        using var stream = new MultiFileReadStream(files);
        stream.Position = 3;
        var buffer = new byte[2];
        Assert.Equal(2, stream.Read(buffer, 0, 2));
        Assert.Equal(new byte[] { 4, 5 }, buffer);
        // Going back must return to the first file after the last one was in use.
        stream.Position = 1;
        Assert.Equal(2, stream.Read(buffer, 0, 2));
        Assert.Equal(new byte[] { 2, 3 }, buffer);
    }

    [Fact]
    public void ANonZeroOffsetStoresAfterIt()
    {
        using var stream = new MultiFileReadStream(files);
        var buffer = new byte[5];
        // The first two bytes keep their zeros, so the offset applies to the buffer and not to the
        // stream.
        Assert.Equal(3, stream.Read(buffer, 2, 3));
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3 }, buffer);
    }

    [Theory]
    [InlineData(-1, "读取位置不应小于0")]
    [InlineData(9, "读取位置超过所有文件的大小")]
    public void APositionOutsideTheFilesFailsAndLeavesThePosition(long value, string message)
    {
        using var stream = new MultiFileReadStream(files);
        // Starting from 2 tells an untouched position apart from one that was reset to 0.
        stream.Position = 2;
        var e = Assert.ThrowsAny<Exception>(() => stream.Position = value);
        Assert.Equal(message, e.Message);
        Assert.Equal(2, stream.Position);
        // A position equal to the total length is valid and means the end; 9 is the first value
        // refused.
        stream.Position = 8;
    }

    [Fact]
    public void ConstructionRefusesRepeatedAndMissingFiles()
    {
        // The repeated path is not next to its twin, so comparing neighbours only would miss it.
        var repeated = Assert.ThrowsAny<Exception>(() => new MultiFileReadStream(new[] { files[0], files[2], files[0] }));
        Assert.Equal("文件列表中有重复文件", repeated.Message);
        string missing = dir.Combine("nope");
        var absent = Assert.ThrowsAny<Exception>(() => new MultiFileReadStream(new[] { files[0], missing }));
        Assert.Equal("文件不存在 " + missing, absent.Message);
    }

    [Fact]
    public void WritingAndSeekingFailWithTheirMessages()
    {
        using var stream = new MultiFileReadStream(files);
        // CanSeek is false and Seek throws, yet Position can be set, so callers have to move by
        // assigning it.
        Assert.False(stream.CanSeek);
        Assert.False(stream.CanWrite);
        Assert.True(stream.CanRead);
        Assert.Equal("该流禁止定位,需指定位置请直接设置Position",
            Assert.ThrowsAny<Exception>(() => stream.Seek(0, SeekOrigin.Begin)).Message);
        Assert.Equal("当前多文件流禁止写入", Assert.ThrowsAny<Exception>(() => stream.Write(new byte[1], 0, 1)).Message);
        // Flush throws as well, so a wrapper that flushes this stream will fail even if it wrote
        // nothing.
        Assert.Equal("当前多文件流禁止写入", Assert.ThrowsAny<Exception>(() => stream.Flush()).Message);
        Assert.Equal("当前多文件流禁止写入", Assert.ThrowsAny<Exception>(() => stream.SetLength(1)).Message);
        Assert.Equal("读取数量不应小于0", Assert.ThrowsAny<Exception>(() => stream.Read(new byte[1], 0, -1)).Message);
    }

    [Fact]
    public void CloseEmptiesTheStreamAndReleasesTheOpenFile()
    {
        // Closing before any read covers the case where no file has been used yet.
        var fresh = new MultiFileReadStream(files);
        fresh.Close();
        Assert.Equal(0, fresh.Length);

        var stream = new MultiFileReadStream(files);
        // Offset 4 is the second byte of the last file, so ReadByte makes the stream use the very
        // file that is deleted below.
        stream.Position = 4;
        stream.ReadByte();
        stream.Close();
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Position);
        // The file is no longer held open.
        File.Delete(files[2]);
    }

    [Fact]
    public void AFileThatShrankFailsInsteadOfWaitingForBytes()
    {
        using var stream = new MultiFileReadStream(files);
        // The last file was measured at 5 bytes and now has 1. A read of 8 finds 3 + 1 and must
        // fail, naming the file, since the missing 4 will never come.
        File.WriteAllBytes(files[2], new byte[] { 4 });
        var buffer = new byte[8];
        var e = Assert.Throws<IOException>(() => stream.Read(buffer, 0, 8));
        Assert.Contains(files[2], e.Message);
    }

    [Fact]
    public void AFileThatGrewIsReadOnlyToItsMeasuredLength()
    {
        using var stream = new MultiFileReadStream(files);
        // The first file was measured at 3 bytes, so the two 9s are left out and the last file
        // still begins at offset 3.
        File.WriteAllBytes(files[0], new byte[] { 1, 2, 3, 9, 9 });
        var buffer = new byte[8];
        Assert.Equal(8, stream.Read(buffer, 0, 8));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer);
    }
}
