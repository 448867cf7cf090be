using System.Collections;
using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The SDK's unzipper: unpacks a list of archives next to themselves and records each one in "decompressed_files".
/// The inflating runs on a pool thread, so frames go on meanwhile; every callback is raised on the main thread by
/// the helper's routine, in the order the work happened. Each run answers once: completed or failed.
/// </summary>
[ZarnResPathAttr("zarn_zipHelper")]
[ZarnResTypeAttr(ZarnResType.Plain)]
public sealed class ZarnZipHelper : ZarnSingleUI<ZarnZipHelper>
{
    public const string DECOMPRESSED_FILES_TAG = "decompressed_files";

    /// <summary>The default of <see cref="maxArchiveBytes"/>: 512 MiB.</summary>
    public const long DefaultMaxArchiveBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Most bytes the entries of one archive may state, all together; an archive that states more, or more than
    /// the free space of its disk allows, fails before anything of it is written. 0 or less leaves only the free
    /// space as the bound.
    /// </summary>
    public long maxArchiveBytes = DefaultMaxArchiveBytes;

    /// <summary>Free bytes on the disk of a folder, or -1 when unknown.</summary>
    internal Func<string, long> FreeSpaceOf = VAzir.IO.DiskSpace.FreeBytes;

    public delegate void OnIng(long decomSize, long totalSize);

    public delegate void OnCompleted(string path);

    public delegate void OnException(string msg);

    private readonly List<UnzipJob> running = new();

    /// <summary>
    /// Unpacks <paramref name="filePaths"/> in order, each into its own folder (with <paramref name="unzipToTopDir"/>
    /// into a folder named after it), and returns at once. Progress is reported when it has grown by more than 0.01;
    /// the end with the last archive's folder; the first failure with its message, after which nothing more is
    /// unpacked. An entry that fails leaves the file it would have replaced as it was. Any callback may be null.
    /// </summary>
    public void UnZipFiles(List<string> filePaths, bool unzipToTopDir, OnIng? onIng, OnCompleted? onCompleted, OnException? onException) =>
        UnZipFiles(filePaths, unzipToTopDir, onIng, onCompleted, onException, null, null);

    /// <summary>
    /// As the public form; an archive listed in <paramref name="md5ByPath"/> (by full path) must have that MD5 before
    /// it is unpacked, and <paramref name="onFailedArchive"/> hears which archive a failure came from.
    /// </summary>
    internal void UnZipFiles(List<string> filePaths, bool unzipToTopDir, OnIng? onIng, OnCompleted? onCompleted, OnException? onException,
        IReadOnlyDictionary<string, string>? md5ByPath, Action<string>? onFailedArchive)
    {
        var job = new UnzipJob(filePaths ?? new List<string>(), unzipToTopDir, md5ByPath, maxArchiveBytes, FreeSpaceOf);
        running.Add(job);
        StartCoroutine(Follow(job, onIng, onCompleted, onException, onFailedArchive));
        job.Start();
    }

    /// <summary>Adds <paramref name="fileName"/> to the record of unpacked archives; a name already there is not added twice.</summary>
    internal static void Record(string fileName)
    {
        string value = MyPlayerPrefs.GetString(DECOMPRESSED_FILES_TAG, string.Empty);
        var names = GameZipCache.GetDecompressedFiles(value);
        if (names != null && Array.IndexOf(names, fileName) >= 0)
            return;
        MyPlayerPrefs.SetString(DECOMPRESSED_FILES_TAG, value.EndsWith('|') ? value + fileName : value + "|" + fileName);
        MyPlayerPrefs.Save();
    }

    // A dropped helper ends its runs: their workers close what they hold and stop.
    protected override void OnDestroy()
    {
        foreach (var job in running)
            job.Cancel();
        running.Clear();
        base.OnDestroy();
    }

    private IEnumerator Follow(UnzipJob job, OnIng? onIng, OnCompleted? onCompleted, OnException? onException, Action<string>? onFailedArchive)
    {
        while (true)
        {
            // Read before draining: what the worker queued before it finished is then surely drained.
            bool finished = job.IsFinished;
            while (job.TryTake(out var e))
            {
                switch (e.Kind)
                {
                    case UnzipJob.Kind.Progress:
                        Guard(() => onIng?.Invoke(e.Size, e.Total));
                        break;
                    case UnzipJob.Kind.ArchiveDone:
                        Record(Path.GetFileName(e.Text));
                        break;
                    case UnzipJob.Kind.Completed:
                        running.Remove(job);
                        Guard(() => onCompleted?.Invoke(e.Text));
                        yield break;
                    case UnzipJob.Kind.Failed:
                        running.Remove(job);
                        Log.e("unzip " + e.Archive + " failed: " + e.Text);
                        Guard(() => onFailedArchive?.Invoke(e.Archive));
                        Guard(() => onException?.Invoke(e.Text));
                        yield break;
                }
            }
            if (finished)
            {
                running.Remove(job);
                yield break;
            }
            yield return null;
        }
    }

    // A caller's callback that throws must not keep the run from answering the others.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
