using System.Text;
using Engine;

namespace RemotePackage;

// The local package cache: "version.txt", "downloaded_flags.bytes", cached copies of versioned files and the
// presence tests.
public partial class PackageManager
{
    public const string VersionFileName = "version.txt";

    public const string DownloadedFlagsFileName = "downloaded_flags.bytes";

    /// <summary>Suffix of a downloaded package file that has not yet passed its check (CRC, unpacking).</summary>
    public const string UncheckedSuffix = ".unchecked";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly Dictionary<int, bool> downloadedFlag = new();
    // Recorded in memory, written to the file once their package's data is durable; by the id each has now (a
    // version change gives a kept package its new id while its data is still on the way).
    private readonly Dictionary<int, PendingFlag> flagsAwaitingDurability = new();
    private int flagsInFile;
    // Set when the manager is destroyed: a flag whose package becomes durable later is not written any more.
    private bool flagsShutDown;
    private FileStream? downloadedFlagFileStream;
    private BinaryWriter? downloadedFlagStreamWriter;
    private readonly object flagLocker = new();

    /// <summary>The cache path of <paramref name="path"/>: the cache folder, "/", the path.</summary>
    public string PathToDiskPath(string path) => CacheDir + "/" + path;

    // Versioned files whose cached copies have been asked for; their copies are the cache's own files too.
    private volatile string[] versionedCopyNames = [CONFIG_NAME];

    // The version "version.txt" last held, whose copies stay until a version change cleans them up.
    private volatile string? copiesLocalVersion;

    /// <summary>
    /// The full cache path of a package or bundle path from the configuration, when it is relative, has no ".."
    /// segment, stays inside the cache folder and does not name one of the cache's own files (<see cref="IsCacheOwnPath"/>).
    /// </summary>
    public bool TryGetDiskPath(string? path, out string fullPath)
    {
        if (!TryGetPathInCache(path, out fullPath))
            return false;
        if (!IsCacheOwnPath(Path.GetRelativePath(Path.GetFullPath(CacheDir), fullPath)))
            return true;
        fullPath = string.Empty;
        return false;
    }

    /// <summary>
    /// Whether a path relative to the cache folder names one of the cache's own files: "version.txt",
    /// "downloaded_flags.bytes", a cached copy of a versioned file (the configuration and every name whose copy was
    /// asked for) in the current version or the one the cache last recorded, or another download's partial or
    /// unchecked file (".cache", ".unchecked").
    /// A package or bundle with such a path would be counted present with that file, or overwrite it.
    /// </summary>
    public bool IsCacheOwnPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        string relative = path.Replace('\\', '/');
        const StringComparison IgnoreCase = StringComparison.OrdinalIgnoreCase;
        if (relative.EndsWith(DiskFileSaver.CacheSuffix, IgnoreCase) || relative.EndsWith(UncheckedSuffix, IgnoreCase))
            return true;
        if (string.Equals(relative, VersionFileName, IgnoreCase) || string.Equals(relative, DownloadedFlagsFileName, IgnoreCase))
            return true;
        string current = Version ?? string.Empty;
        string? local = copiesLocalVersion;
        foreach (string name in versionedCopyNames)
        {
            if (IsCopyName(relative, name, current) || (local != null && IsCopyName(relative, name, local)))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Where a finished download of the package goes: its cache path when it needs no check, else that path plus
    /// <see cref="UncheckedSuffix"/>, so that nothing reaches the package's own path before
    /// <see cref="HandleSeparatPackage(PackageInfo, out int, out string?)"/> has checked it. Null when the package path, or a bundle path a packed
    /// package lists, is unsafe or names one of the cache's own files.
    /// </summary>
    public string? GetDownloadDiskPath(PackageInfo package)
    {
        ArgumentNullException.ThrowIfNull(package);
        return TryGetDiskPath(package.Path, out string full) ? GetDownloadDiskPath(package, full) : null;
    }

    /// <summary><see cref="GetDownloadDiskPath(PackageInfo)"/> of a package whose cache path
    /// <see cref="TryGetDiskPath"/> has already given as <paramref name="full"/>.</summary>
    internal string? GetDownloadDiskPath(PackageInfo package, string full)
    {
        if (package.Packed)
        {
            for (int i = 0; i < package.AbCount; i++)
            {
                if (!TryGetDiskPath(package.GetAbPathByIndex(i), out _))
                    return null;
            }
        }
        return NeedsCheck(package) ? full + UncheckedSuffix : full;
    }

    /// <summary>A path inside the cache folder, the cache's own files included.</summary>
    private bool TryGetPathInCache(string? path, out string fullPath)
    {
        fullPath = string.Empty;
        return !string.IsNullOrEmpty(CacheDir) && PackageUtils.TryGetPathUnder(CacheDir, path, out fullPath);
    }

    /// <summary>Counts the copies of <paramref name="configName"/>, in every version, among the cache's own files.</summary>
    private void ReserveVersionedCopy(string configName)
    {
        var names = versionedCopyNames;
        if (Array.Exists(names, n => string.Equals(n, configName, StringComparison.OrdinalIgnoreCase)))
            return;
        versionedCopyNames = [.. names, configName];
    }

    // Any case: the cache folder may sit on a file system that ignores it.
    private static bool IsCopyName(string relative, string configName, string version) =>
        string.Equals(relative, CopyName(configName, version).Replace('\\', '/'), StringComparison.OrdinalIgnoreCase);

    // The stem, the version with "_" for ".", the extension, in the name's own folder.
    private static string CopyName(string configName, string version)
    {
        if (version.Length == 0)
            return configName;
        int slash = configName.LastIndexOfAny(['/', '\\']);
        string folder = slash >= 0 ? configName[..(slash + 1)] : string.Empty;
        string file = configName[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        string stem = dot >= 0 ? file[..dot] : file;
        string extension = dot >= 0 ? file[dot..] : string.Empty;
        return folder + stem + version.Replace('.', '_') + extension;
    }

    /// <summary>Whether a finished download of the package goes through <see cref="HandleSeparatPackage(PackageInfo, out int, out string?)"/>.</summary>
    public bool NeedsCheck(PackageInfo package) => package.Packed || CRCValidate;

    /// <summary>The resource version the cache belongs to; empty when unknown or not saving to disk. Writing
    /// stores the current <see cref="Version"/>.</summary>
    public string LocalVersion
    {
        get
        {
            if (!SaveToLocalDisk)
                return string.Empty;
            string file = PathToDiskPath(VersionFileName);
            string local = File.Exists(file) ? File.ReadAllText(file, Utf8NoBom) : string.Empty;
            if (local.Length > 0)
                copiesLocalVersion = local;
            return local;
        }
        set
        {
            if (!SaveToLocalDisk)
                return;
            string version = Version ?? string.Empty;
            WriteFileAtomically(PathToDiskPath(VersionFileName), Utf8NoBom.GetBytes(version));
            copiesLocalVersion = version.Length > 0 ? version : null;
        }
    }

    /// <summary>
    /// The cache path of the copy of <paramref name="configName"/> for a version (the current one when null): the
    /// name gets the version, dots as "_", before its extension ("ABConfig.bytes", 0.0.1: "ABConfig0_0_1.bytes").
    /// </summary>
    public string GetVersionConfigDeskPath(string configName, string? version = null)
    {
        ArgumentNullException.ThrowIfNull(configName);
        return PathToDiskPath(CopyName(configName, version ?? Version ?? string.Empty));
    }

    /// <summary>
    /// Opens the flags file and reads the ids. A file cut short by an interrupted append, or holding an id twice,
    /// keeps its whole, distinct ids and is rewritten clean.
    /// </summary>
    public void LoadDownloadedFlags()
    {
        if (!SaveToLocalDisk)
            return;
        lock (flagLocker)
        {
            CloseDownloadedFlagStreamLocked();
            string file = PathToDiskPath(DownloadedFlagsFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            downloadedFlagFileStream = stream;
            downloadedFlagStreamWriter = new BinaryWriter(stream, Utf8NoBom, leaveOpen: true);
            downloadedFlag.Clear();
            flagsAwaitingDurability.Clear();
            flagsInFile = 0;
            if (stream.Length == 0)
                return;

            bool clean = ReadFlags(stream, downloadedFlag);
            if (clean)
            {
                flagsInFile = downloadedFlag.Count;
                stream.Position = 4 + 4L * flagsInFile;
                return;
            }
            Debug.LogWarning("下载标记文件不完整，已按完整记录重写:" + file);
            WriteAllFlags();
        }
    }

    /// <summary>Records a package id as downloaded; an id already recorded is left alone.</summary>
    public void TryAddDownloadedFlag(int packageId)
    {
        lock (flagLocker)
        {
            if (downloadedFlag.TryAdd(packageId, true))
                AppendFlagLocked(packageId);
        }
    }

    /// <summary>
    /// Records a package id as downloaded now, and appends it to the flags file once <paramref name="durable"/> has
    /// completed (the package's data is on the storage device), so that the file never lists a package whose data
    /// a power cut could still take. When the data could not be made durable the id is forgotten.
    /// </summary>
    internal void AddDownloadedFlagWhenDurable(int packageId, Task durable)
    {
        PendingFlag pendingFlag;
        lock (flagLocker)
        {
            if (!downloadedFlag.TryAdd(packageId, true))
                return;
            if (durable.IsCompletedSuccessfully)
            {
                AppendFlagLocked(packageId);
                return;
            }
            pendingFlag = new PendingFlag(packageId);
            flagsAwaitingDurability.Add(packageId, pendingFlag);
        }
        // The flag's write is pending until the continuation has run: a shut-down waits for it.
        var writing = CacheWrites.Begin();
        durable.ContinueWith(static (task, state) =>
        {
            var (manager, flag, writing) = ((PackageManager, PendingFlag, CacheWrites.Region))state!;
            try
            {
                manager.OnFlagDurable(flag, task.Exception?.InnerException);
            }
            catch (Exception e)
            {
                // A pool thread: a throw here would end the process.
                DiskErrors.Log(e);
            }
            finally
            {
                writing.End();
            }
        }, (this, pendingFlag, writing), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnFlagDurable(PendingFlag flag, Exception? failure)
    {
        lock (flagLocker)
        {
            int packageId = flag.Id;
            // Cleared meanwhile (a cache clear, a new configuration start, a version change that dropped its
            // package): nothing to write.
            if (!flagsAwaitingDurability.TryGetValue(packageId, out var waiting) || !ReferenceEquals(waiting, flag))
                return;
            flagsAwaitingDurability.Remove(packageId);
            if (failure != null)
            {
                Debug.LogWarning("下载数据落盘失败，不记录下载标记:" + packageId + "\n" + failure.Message);
                downloadedFlag.Remove(packageId);
                return;
            }
            AppendFlagLocked(packageId);
        }
    }

    /// <summary>A flag waiting for its package's data; its id changes when a version change carries it over.</summary>
    private sealed class PendingFlag(int id)
    {
        public int Id { get; set; } = id;
    }

    private void AppendFlagLocked(int packageId)
    {
        if (downloadedFlagFileStream == null)
        {
            // After the manager is gone nothing more goes into the cache; the flag stays in memory.
            if (flagsShutDown)
                return;
            // Closed by a cache clear or a release: reopen, merging what the file holds, and write it whole.
            ReopenFlags();
            return;
        }
        var stream = downloadedFlagFileStream!;
        var writer = downloadedFlagStreamWriter!;
        // The id goes in before the count covers it: an append cut short leaves a count that is still true.
        long end = 4 + 4L * flagsInFile;
        stream.Position = end;
        writer.Write(packageId);
        writer.Flush();
        stream.Position = 0;
        writer.Write(++flagsInFile);
        writer.Flush();
        stream.Position = end + 4;
    }

    /// <summary>Rewrites the whole flags file from the recorded ids, creating it when no stream is open.</summary>
    public void SaveDownloadedFlags()
    {
        lock (flagLocker)
        {
            if (downloadedFlagFileStream == null)
            {
                string file = PathToDiskPath(DownloadedFlagsFileName);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                var stream = new FileStream(file, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                downloadedFlagFileStream = stream;
                downloadedFlagStreamWriter = new BinaryWriter(stream, Utf8NoBom, leaveOpen: true);
            }
            WriteAllFlags();
        }
    }

    /// <summary>Closes the flags file; later flags are kept in memory and written when it is next opened.</summary>
    public void CloseDownloadedFlagStream()
    {
        lock (flagLocker)
            CloseDownloadedFlagStreamLocked();
    }

    /// <summary>Closes the flags file for good: the manager is being destroyed.</summary>
    private void ShutDownFlags()
    {
        lock (flagLocker)
        {
            flagsShutDown = true;
            CloseDownloadedFlagStreamLocked();
        }
    }

    /// <summary>Whether the package id is recorded as downloaded.</summary>
    public bool HasDownloadedFlag(int packageId)
    {
        lock (flagLocker)
            return downloadedFlag.ContainsKey(packageId);
    }

    /// <summary>The recorded ids, in no particular order.</summary>
    public int[] GetDownloadedFlags()
    {
        lock (flagLocker)
            return downloadedFlag.Keys.ToArray();
    }

    /// <summary>Records a successful download (check and unpacking included).</summary>
    public void OnDownloadSuccess(PackageInfo package) => OnDownloadSuccess(package, null);

    /// <summary>Records a successful download whose files become durable with <paramref name="durable"/>.</summary>
    internal void OnDownloadSuccess(PackageInfo package, Task? durable)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!SaveToLocalDisk)
            return;
        if (durable == null)
            TryAddDownloadedFlag(package.Id);
        else
            AddDownloadedFlagWhenDurable(package.Id, durable);
    }

    /// <summary>Whether the package's file is in the cache; the file decides, not the flags.</summary>
    public bool IsDownloaded(PackageInfo? package) => IsDownloaded(package, out _);

    /// <summary><see cref="IsDownloaded(PackageInfo)"/>, also giving the package's cache path (null when unsafe).</summary>
    internal bool IsDownloaded(PackageInfo? package, out string? fullPath)
    {
        fullPath = null;
        if (package == null || !TryGetDiskPath(package.Path, out string full))
            return false;
        fullPath = full;
        return File.Exists(full);
    }

    public void IsDownloadedAsync(PackageInfo? package, Action<bool> checkCallback)
    {
        ArgumentNullException.ThrowIfNull(checkCallback);
        checkCallback(IsDownloaded(package));
    }

    /// <summary>Whether the package providing the bundle path is in the cache.</summary>
    public bool IsABDownloaed(string abPath) => config != null && IsDownloaded(GetPackageByPath(abPath));

    /// <summary>The package providing the bundle path in the loaded configuration, or null.</summary>
    public PackageInfo? GetPackageByPath(string path) => config?.GetRemotePackageByABName(path);

    /// <summary>Stops everything and deletes the cache folder (when saving to disk).</summary>
    public void ClearCache()
    {
        StopAll();
        lock (flagLocker)
        {
            CloseDownloadedFlagStreamLocked();
            downloadedFlag.Clear();
            flagsAwaitingDurability.Clear();
        }
        ForgetAllVerified();
        if (SaveToLocalDisk && !string.IsNullOrEmpty(CacheDir))
        {
            Debug.Log("清理本地资源");
            if (Directory.Exists(CacheDir))
                Directory.Delete(CacheDir, recursive: true);
        }
    }

    /// <summary>Whole distinct ids into <paramref name="set"/>; false when the file needs rewriting.</summary>
    private static bool ReadFlags(FileStream stream, Dictionary<int, bool> set)
    {
        stream.Position = 0;
        using var reader = new BinaryReader(stream, Utf8NoBom, leaveOpen: true);
        long length = stream.Length;
        if (length < 4)
            return false;
        int count = reader.ReadInt32();
        long whole = (length - 4) / 4;
        long toRead = Math.Min(Math.Max(count, 0), whole);
        // Anything but exactly the counted ids is rewritten, so the file on disk always reads the simple way.
        bool clean = count >= 0 && toRead == count && length == 4 + 4L * count;
        set.EnsureCapacity((int)Math.Min(toRead, 1 << 16));
        for (long i = 0; i < toRead; i++)
        {
            if (!set.TryAdd(reader.ReadInt32(), true))
                clean = false;
        }
        return clean;
    }

    private void ReopenFlags()
    {
        if (!SaveToLocalDisk || string.IsNullOrEmpty(CacheDir))
            return;
        string file = PathToDiskPath(DownloadedFlagsFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var onDisk = new Dictionary<int, bool>();
        if (stream.Length > 0)
            ReadFlags(stream, onDisk);
        downloadedFlagFileStream = stream;
        downloadedFlagStreamWriter = new BinaryWriter(stream, Utf8NoBom, leaveOpen: true);
        foreach (int id in onDisk.Keys)
            downloadedFlag.TryAdd(id, true);
        WriteAllFlags();
    }

    private void WriteAllFlags()
    {
        var stream = downloadedFlagFileStream!;
        var writer = downloadedFlagStreamWriter!;
        stream.SetLength(0);
        stream.Position = 0;
        flagsInFile = downloadedFlag.Count - flagsAwaitingDurability.Count;
        writer.Write(flagsInFile);
        foreach (int id in downloadedFlag.Keys)
        {
            if (!flagsAwaitingDurability.ContainsKey(id))
                writer.Write(id);
        }
        writer.Flush();
        stream.Flush(flushToDisk: true);
    }

    private void CloseDownloadedFlagStreamLocked()
    {
        var writer = downloadedFlagStreamWriter;
        var stream = downloadedFlagFileStream;
        downloadedFlagStreamWriter = null;
        downloadedFlagFileStream = null;
        // A full disk may refuse the last buffered bytes: the file keeps the flags it had, and the packages are
        // found again by the file test. The handle is released either way.
        try { writer?.Dispose(); }
        catch (IOException e) { DiskErrors.Log(e); }
        try { stream?.Dispose(); }
        catch (IOException e) { DiskErrors.Log(e); }
    }

    /// <summary>Writes through a temporary file moved into place: a crash leaves the old file or the new one.</summary>
    internal static void WriteFileAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = TemporaryFile.Beside(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
