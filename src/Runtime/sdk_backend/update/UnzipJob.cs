using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;

namespace ZarnSpace;

/// <summary>
/// One unzip run of <see cref="ZarnZipHelper"/> on a pool thread: sums the stated sizes of every archive, then
/// unpacks them in order next to themselves. Each entry is written beside its target and moved over it only once
/// it is whole and its checksum holds, so a failed entry leaves an installed file as it was; an archive that states
/// more than its budget (a fixed bound, lowered by the free space of its disk) is refused before anything of it is
/// written. It touches nothing but files; what the main thread must hear (progress by the helper's 0.01 rule, each
/// finished archive, the end or the one failure) is queued in order for the helper's routine to raise. Ends quietly
/// once cancelled.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A token source with no timer and no wait handle holds nothing to release.")]
internal sealed class UnzipJob
{
    internal const int BufferSize = 262144;

    /// <summary>Bytes unpacked between two looks at the progress.</summary>
    internal const int ChunkBytes = 260001;

    internal const string EntryFailed = "解压文件出错！";

    /// <summary>The suffix of an entry being written beside its target; one fixed name, so a run cut off leaves at most one such file per target.</summary>
    internal const string PartSuffix = ".zarn-unzip";

    internal enum Kind
    {
        Progress,
        ArchiveDone,
        Completed,
        Failed,
    }

    /// <summary>What the routine raises: progress (size, total), a finished archive's path, the end's folder, or a failure's message and archive.</summary>
    internal readonly record struct Event(Kind Kind, long Size, long Total, string Text, string Archive);

    private readonly List<string> paths;
    private readonly bool unzipToTopDir;
    private readonly IReadOnlyDictionary<string, string>? md5ByPath;
    private readonly long maxArchiveBytes;
    private readonly Func<string, long> freeSpaceOf;
    private readonly CancellationTokenSource cancel = new();
    private readonly ConcurrentQueue<Event> events = new();
    private volatile bool finished;

    /// <param name="md5ByPath">MD5s (lower-case hex) the archives at these full paths must have before they are unpacked.</param>
    /// <param name="maxArchiveBytes">Most bytes one archive may unpack to; 0 or less leaves only the free space as the bound.</param>
    /// <param name="freeSpaceOf">Free bytes on the disk of a folder, or -1 when unknown.</param>
    internal UnzipJob(List<string> paths, bool unzipToTopDir, IReadOnlyDictionary<string, string>? md5ByPath, long maxArchiveBytes,
        Func<string, long> freeSpaceOf)
    {
        this.paths = new List<string>(paths);
        this.unzipToTopDir = unzipToTopDir;
        this.md5ByPath = md5ByPath;
        this.maxArchiveBytes = maxArchiveBytes;
        this.freeSpaceOf = freeSpaceOf;
    }

    /// <summary>True once the worker has queued its last event (or has given up after a cancel).</summary>
    internal bool IsFinished => finished;

    internal void Start() => ThreadPool.UnsafeQueueUserWorkItem(static job => job.Run(), this, preferLocal: false);

    internal void Cancel() => cancel.Cancel();

    internal bool TryTake(out Event e) => events.TryDequeue(out e);

    private void Run()
    {
        string current = string.Empty;
        try
        {
            Unpack(ref current);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Nothing may leave a pool thread; a broken archive or a full disk is the run's failure.
            events.Enqueue(new Event(Kind.Failed, 0, 0, e.Message, current));
        }
        finally
        {
            finished = true;
        }
    }

    private void Unpack(ref string current)
    {
        var token = cancel.Token;
        long totalSize = 0;
        foreach (var path in paths)
        {
            token.ThrowIfCancellationRequested();
            current = path;
            using var archive = ZipFile.OpenRead(path);
            foreach (var entry in archive.Entries)
                totalSize = Sum(totalSize, entry.Length);
        }

        var buffer = new byte[BufferSize];
        long decomSize = 0;
        float percent = 0f;
        string folder = string.Empty;
        foreach (var path in paths)
        {
            token.ThrowIfCancellationRequested();
            current = path;
            folder = ExtractionFolder(path);
            Directory.CreateDirectory(folder);
            if (md5ByPath != null && md5ByPath.TryGetValue(Path.GetFullPath(path), out var md5)
                && !string.Equals(ZarnUtils.GetMD5HashFromFile(path, false), md5, StringComparison.OrdinalIgnoreCase))
            {
                events.Enqueue(new Event(Kind.Failed, 0, 0, string.Format(CultureInfo.InvariantCulture, "{0} MD5不正确", path), path));
                return;
            }
            using var archive = ZipFile.OpenRead(path);
            if (Refusal(path, folder, archive) is { } refused)
            {
                events.Enqueue(new Event(Kind.Failed, 0, 0, refused, path));
                return;
            }
            var crc = new Crc32();
            int fileSize = 0;
            foreach (var entry in archive.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                string target;
                try
                {
                    target = PatchList.Inside(folder, name);
                }
                catch (FormatException)
                {
                    // A name that would land outside the folder is a broken entry, not a place to write.
                    events.Enqueue(new Event(Kind.Failed, 0, 0, EntryFailed, path));
                    return;
                }
                int slash = name.LastIndexOf('/');
                if (slash > 0)
                    Directory.CreateDirectory(Path.GetDirectoryName(target.TrimEnd('/'))!);
                if (slash == name.Length - 1)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                string part = target + PartSuffix;
                try
                {
                    long written = 0;
                    bool tooLong = false;
                    crc.Reset();
                    using (var source = entry.Open())
                    using (var file = new FileStream(part, new FileStreamOptions
                    {
                        Mode = FileMode.Create,
                        Access = FileAccess.Write,
                        Share = FileShare.None,
                        BufferSize = 0,
                        PreallocationSize = entry.Length,
                    }))
                    {
                        // The archive's stated sizes fit its budget, so stopping each entry at its own stated size
                        // also bounds what the archive really writes.
                        long stated = entry.Length;
                        int n;
                        // One byte past the stated size shows an entry that goes on beyond it: it is never written.
                        while ((n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, stated - written + 1))) > 0)
                        {
                            if (written + n > stated)
                            {
                                tooLong = true;
                                break;
                            }
                            file.Write(buffer, 0, n);
                            crc.Append(buffer.AsSpan(0, n));
                            written += n;
                            fileSize += n;
                            if (fileSize < ChunkBytes)
                                continue;
                            decomSize += fileSize;
                            fileSize = 0;
                            float fraction = (float)decomSize / totalSize;
                            if (fraction - percent > 0.01f)
                            {
                                percent = fraction;
                                events.Enqueue(new Event(Kind.Progress, decomSize, totalSize, string.Empty, path));
                            }
                            token.ThrowIfCancellationRequested();
                        }
                    }
                    // The reader stops at the stated size: only the checksum shows an entry that went on beyond it.
                    if (tooLong || written != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
                    {
                        events.Enqueue(new Event(Kind.Failed, 0, 0, EntryFailed, path));
                        return;
                    }
                    // One rename replaces the installed file: there is never a moment without a whole one.
                    File.Move(part, target, overwrite: true);
                }
                finally
                {
                    TryDelete(part);
                }
            }
            events.Enqueue(new Event(Kind.ArchiveDone, 0, 0, path, path));
        }
        events.Enqueue(new Event(Kind.Completed, 0, 0, folder, string.Empty));
    }

    /// <summary>
    /// Why the archive may not be unpacked into <paramref name="folder"/>, or null. Its stated sizes may sum to no
    /// more than the fixed bound; and at no entry may what it has added so far, plus the entry written beside its
    /// target, pass the free space of the disk (files it replaces give their space back as it goes).
    /// </summary>
    private string? Refusal(string path, string folder, ZipArchive archive)
    {
        long bound = maxArchiveBytes > 0 ? maxArchiveBytes : long.MaxValue;
        long free = freeSpaceOf(folder);
        long stated = 0, grown = 0, peak = 0;
        foreach (var entry in archive.Entries)
        {
            stated = Sum(stated, entry.Length);
            long withEntry = Sum(grown, entry.Length);
            peak = Math.Max(peak, withEntry);
            grown = Math.Max(0, withEntry - Installed(folder, entry.FullName));
        }
        bool pastFree = free >= 0 && peak > free;
        bool pastBound = stated > bound;
        // When both are passed, the tighter one is named.
        if (pastFree && (!pastBound || free < bound))
            return string.Format(CultureInfo.InvariantCulture, "{0} needs {1} more bytes on its disk to unpack, which has {2} free", path, peak, free);
        if (pastBound)
            return string.Format(CultureInfo.InvariantCulture, "{0} unpacks to {1} bytes, more than the {2} bytes one archive may unpack to", path, stated, bound);
        return null;
    }

    // The size of the file an entry would replace; 0 for none (or a name that is refused when its turn comes).
    private static long Installed(string folder, string entryName)
    {
        try
        {
            var file = new FileInfo(PatchList.Inside(folder, entryName.Replace('\\', '/')));
            return file.Exists ? file.Length : 0;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    private static long Sum(long a, long b) => b > long.MaxValue - a ? long.MaxValue : a + b;

    // The archive's own folder, or with unzipToTopDir a folder named after the archive; absolute, ending with "/".
    private string ExtractionFolder(string path)
    {
        string full = Path.GetFullPath(path);
        string folder;
        if (unzipToTopDir)
        {
            int dot = full.LastIndexOf('.');
            folder = dot > full.LastIndexOf(Path.DirectorySeparatorChar) ? full[..dot] : full;
        }
        else
        {
            folder = Path.GetDirectoryName(full) ?? full;
        }
        return Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.e(e.Message);
        }
    }
}
