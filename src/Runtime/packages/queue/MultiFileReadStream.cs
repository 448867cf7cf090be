/*
 * Joins files end to end so a caller reads them as one stream, with a single position running over
 * the summed lengths. The constructor turns the paths into a table of start offsets. A read looks
 * up the position in that table, takes bytes through the one cached file stream, advances the
 * position and may go on into the next file. The position, the table and the cached stream are
 * shared by all reads without a lock, so calls must not overlap.
 */
namespace RemotePackage;

/// <summary>
/// An ordered list of files read as one byte stream. The file lengths are measured once, at construction; each
/// read opens at most one file and keeps it open for the next. It cannot write, and cannot seek by origin:
/// set <see cref="Position"/> directly.
/// </summary>
public class MultiFileReadStream : Stream
{
    /// <summary>
    /// Start is the sum of the lengths before the file, so starts never decrease and an empty file
    /// shares its start with the next one. Lengths 10, 0 and 5 give starts 0, 10 and 10.
    /// </summary>
    private readonly List<(string Path, long Start)> filePosList = new();
    private readonly bool autoReadNextFile;
    private FileStream? nowFileStream;
    /// <summary>
    /// Path of nowFileStream, empty while none is open; the two are set and cleared together.
    /// </summary>
    private string streamFileName = string.Empty;
    private long totalLength;
    private long position;

    /// <summary>Files given as (key, path) pairs; the key is not used. Reading continues across files.</summary>
    public MultiFileReadStream(IEnumerable<KeyValuePair<string, string>> files)
        : this(Paths(files), true)
    {
    }

    public MultiFileReadStream(IEnumerable<string> files)
        : this(files, true)
    {
    }

    /// <param name="autoReadNextFile">When false a read stops at the end of the current file.</param>
    public MultiFileReadStream(IEnumerable<string> files, bool autoReadNextFile)
    {
        ArgumentNullException.ThrowIfNull(files);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in files)
        {
            // Paths are compared as plain text, so two spellings of one file count as different
            // files.
            if (!seen.Add(path))
            {
                DropFiles();
                throw new ArgumentException("文件列表中有重复文件");
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                DropFiles();
                throw new FileNotFoundException("文件不存在 " + path, path);
            }
            filePosList.Add((path, totalLength));
            totalLength += info.Length;
        }
        this.autoReadNextFile = autoReadNextFile;
    }

    public bool AutoReadNextFile => autoReadNextFile;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => totalLength;

    public override long Position
    {
        get => position;
        set
        {
            CheckPosition(value);
            position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (count < 0)
            throw new IOException("读取数量不应小于0");
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        // Subtracting avoids the overflow that offset + count could cause. With 8 bytes, offset 6
        // and count 3, 6 > 5 throws.
        if (offset > buffer.Length - count)
            throw new ArgumentException("offset and count exceed the buffer");
        return Read(buffer.AsSpan(offset, count));
    }

    /// <summary>
    /// Fills the buffer across file borders and returns the bytes read, 0 at the end. With lengths
    /// 10, 0 and 5, position 8 and 4 bytes wanted, it takes 2 from the first file and 2 from the
    /// third; without autoReadNextFile it returns 2, and the next call begins in the third file.
    /// </summary>
    public override int Read(Span<byte> buffer)
    {
        CheckPosition(position);
        int wanted = buffer.Length;
        if (wanted == 0)
            return 0;
        int got = 0;
        int searchIndex = 0;
        while (true)
        {
            if (position == totalLength)
                return got;
            var (index, path, filePos) = GetRealPostion(searchIndex, position);
            long fileLength = FileEnd(index) - filePosList[index].Start;
            long left = fileLength - filePos;
            if (left > 0)
            {
                var file = GetFileStream(path, filePos);
                // The minimum is taken as long, and the cast is lossless because the result never
                // exceeds wanted - got.
                int chunk = (int)Math.Min(wanted - got, left);
                int n = file.Read(buffer.Slice(got, chunk));
                // Never wait for bytes a file no longer has: it shrank since the lengths were measured.
                if (n <= 0)
                    throw new IOException("文件长度已改变 " + path);
                got += n;
                position += n;
                if (got == wanted)
                    return got;
                // A short read left bytes in this file, so the loop looks up the same file again
                // instead of moving on.
                if (n < left)
                {
                    searchIndex = index;
                    continue;
                }
            }
            if (got == wanted || !autoReadNextFile || position == totalLength)
                return got;
            searchIndex = index + 1;
        }
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override long Seek(long offset, SeekOrigin origin) =>
        throw new NotSupportedException("该流禁止定位,需指定位置请直接设置Position");

    public override void SetLength(long value) => throw new NotSupportedException("当前多文件流禁止写入");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("当前多文件流禁止写入");

    public override void Flush() => throw new NotSupportedException("当前多文件流禁止写入");

    /// <summary>
    /// Clearing the table and position leaves a length of 0, so a later read returns 0.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            nowFileStream?.Dispose();
            nowFileStream = null;
            streamFileName = string.Empty;
            DropFiles();
            position = 0;
        }
        base.Dispose(disposing);
    }

    /// <summary>The file holding <paramref name="pos"/>, searching from <paramref name="startIdx"/>: its index, path
    /// and the position inside it. A position at a file's start lies in that file; empty files are passed over.</summary>
    internal (int Index, string Path, long FilePos) GetRealPostion(int startIdx, long pos)
    {
        CheckPosition(pos);
        // startIdx must not lie beyond the file holding pos, or the offset inside the file would
        // come out negative. The last file also takes pos equal to the total length.
        for (int i = Math.Max(startIdx, 0); i < filePosList.Count; i++)
        {
            if (i == filePosList.Count - 1 || filePosList[i + 1].Start > pos)
                return (i, filePosList[i].Path, pos - filePosList[i].Start);
        }
        throw new IOException("因未知原因无法正常获取position在文件中的具体位置");
    }

    private FileStream GetFileStream(string fileName, long filePos)
    {
        if (nowFileStream != null && streamFileName == fileName)
        {
            if (nowFileStream.Position != filePos)
                nowFileStream.Position = filePos;
            return nowFileStream;
        }
        // The old stream is closed and forgotten before the new one opens, so a failed open cannot
        // leave a disposed stream to be reused.
        nowFileStream?.Dispose();
        nowFileStream = null;
        streamFileName = string.Empty;
        if (!File.Exists(fileName))
            throw new FileNotFoundException("文件不存在" + fileName, fileName);
        var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096,
            FileOptions.SequentialScan);
        stream.Position = filePos;
        nowFileStream = stream;
        streamFileName = fileName;
        return stream;
    }

    /// <summary>
    /// Uses the measured lengths, not the file's present size.
    /// </summary>
    private long FileEnd(int index) => index + 1 < filePosList.Count ? filePosList[index + 1].Start : totalLength;

    private void CheckPosition(long value)
    {
        if (value < 0)
            throw new IOException("读取位置不应小于0");
        // A position equal to the total length is allowed and means the end of the stream.
        if (value > totalLength)
            throw new IOException("读取位置超过所有文件的大小");
    }

    private void DropFiles()
    {
        filePosList.Clear();
        totalLength = 0;
    }

    /// <summary>
    /// Being an iterator, it runs its null check only when the main constructor enumerates it,
    /// still within construction.
    /// </summary>
    private static IEnumerable<string> Paths(IEnumerable<KeyValuePair<string, string>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var pair in files)
            yield return pair.Value;
    }
}
