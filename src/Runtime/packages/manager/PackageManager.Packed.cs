using Engine;

namespace RemotePackage;

// The check of a downloaded package and the unpacking of packed packages (pool threads).
public partial class PackageManager
{
    /// <summary>The default of <see cref="MaxUnpackedLength"/>: 512 MiB.</summary>
    public const long DefaultMaxUnpackedLength = 512L * 1024 * 1024;

    /// <summary>
    /// Bytes that the bundles of one packed package may take once unpacked; a pack that expands further fails with
    /// code 81 (<see cref="DownloadErrorCode.UnpackPackageFailed"/>) and leaves nothing behind. The free space of
    /// the cache's disk lowers the limit further. 0 or less leaves only the free space as the limit.
    /// </summary>
    public long MaxUnpackedLength = DefaultMaxUnpackedLength;

    /// <summary>Free bytes on the disk of a folder, or -1 when unknown.</summary>
    internal Func<string, long> FreeSpaceOf = VAzir.IO.DiskSpace.FreeBytes;

    /// <summary>
    /// Checks a downloaded package and, when packed, unpacks it into its bundles; true when the package is ready
    /// in the cache. The download is read from <see cref="GetDownloadDiskPath(PackageInfo)"/> (or, when absent there, from the
    /// package's own path) and reaches the package's own path only once it has passed: a single-bundle package
    /// is moved there, a packed package leaves an empty marker file there. A failed check or unpacking deletes the
    /// download, so that a retry fetches it from the start. Runs on pool threads, several packages at once.
    /// </summary>
    public bool HandleSeparatPackage(PackageInfo package, out int errorCode, out string? error) =>
        HandleSeparatPackage(package, null, out errorCode, out error, out _);

    /// <summary><see cref="HandleSeparatPackage(PackageInfo, out int, out string?)"/> with the CRC of the download
    /// when it was computed while the file was written (the file is then not read for it). <paramref name="durable"/>
    /// completes once the files the check put in place are on the storage device.</summary>
    internal bool HandleSeparatPackage(PackageInfo package, uint? downloadCrc, out int errorCode, out string? error,
        out Task durable)
    {
        ArgumentNullException.ThrowIfNull(package);
        errorCode = 0;
        error = null;
        durable = Task.CompletedTask;
        if (!TryGetDiskPath(package.Path, out string finalPath))
        {
            errorCode = DownloadErrorCode.LocalPackageNotExist;
            error = "远程包路径不安全，已拒绝:" + package.Path;
            return false;
        }
        // The check below may delete or replace the file at the package's path.
        ForgetVerified(finalPath);
        string file = finalPath + UncheckedSuffix;
        if (!File.Exists(file))
            file = finalPath;
        if (!File.Exists(file))
        {
            errorCode = DownloadErrorCode.LocalPackageNotExist;
            error = "远程包下载成功但是本地资源不存在:" + file;
            return false;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            errorCode = DownloadErrorCode.IOException;
            error = e.Message;
            return false;
        }

        try
        {
            // A computed CRC belongs to the unchecked download, not to a file found at the package's own path.
            bool crcKnown = downloadCrc.HasValue && !ReferenceEquals(file, finalPath);
            if (CRCValidate && (crcKnown ? downloadCrc!.Value : PackageUtils.StreamCrc(stream)) != package.Crc)
            {
                stream.Dispose();
                errorCode = DownloadErrorCode.CRCFaield;
                error = "crc validate failed";
                DeleteLogged(file);
                return false;
            }

            if (!package.Packed)
            {
                stream.Dispose();
                if (!ReferenceEquals(file, finalPath))
                {
                    if (!Promote(file, finalPath, out errorCode, out error))
                        return false;
                    durable = FileSync.WhenDurableAsync(finalPath);
                }
                if (CRCValidate)
                    MarkVerified(finalPath, package.Crc);
                return true;
            }

            var packer = PackagePacker;
            if (packer == null)
            {
                stream.Dispose();
                errorCode = DownloadErrorCode.UnsetPackagePacker;
                // Named by the package's own cache path, wherever the unchecked download lies.
                error = "资源不能被解包，请设置PackageManager.PackagePacker来解包该资源:" + PathToDiskPath(package.Path);
                return false;
            }
            return Unpack(package, packer, stream, file, finalPath, out errorCode, out error, out durable);
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>The folder a packed package is unpacked into before its bundles move to their places.</summary>
    internal string GetUnpackTempDir(PackageInfo package)
    {
        string temp = package.Path.Replace(".bytes", "_temp", StringComparison.Ordinal);
        // Without ".bytes" the folder would take the package's own name.
        if (string.Equals(temp, package.Path, StringComparison.Ordinal))
            temp += "_temp";
        return TryGetPathInCache(temp, out string full) ? full : throw new InvalidDataException("unsafe package path: " + package.Path);
    }

    private bool Unpack(PackageInfo package, IPackagePacker packer, FileStream stream, string file, string finalPath,
        out int errorCode, out string? error, out Task durable)
    {
        errorCode = 0;
        error = null;
        durable = Task.CompletedTask;
        var names = SimpleObjectPool<List<string>>.Global.Spwan();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < package.AbCount; i++)
            listed.Add(package.GetAbPathByIndex(i));
        string? tempDir = null;
        var targets = new List<string>(package.AbCount + 1);
        try
        {
            tempDir = GetUnpackTempDir(package);
            // A crash in an earlier run may have left part of an unpacking here.
            if (Directory.Exists(tempDir))
                Directory.Delete(tempDir, recursive: true);
            stream.Position = 0;
            long budget = UnpackBudget(out bool freeSpaceBound);
            try
            {
                packer.Unpack(stream, tempDir, names, budget);
            }
            catch (InvalidDataException e) when (freeSpaceBound)
            {
                throw new InvalidDataException(e.Message + " (the free space of the cache's disk)", e);
            }
            stream.Dispose();

            // Measured before anything moves: the marker records what was unpacked, so damage later shows at use.
            var moved = new HashSet<string>(StringComparer.Ordinal);
            var bundles = new List<PackedMarker.Bundle>(package.AbCount);
            var moves = new List<(string From, string To)>(package.AbCount);
            List<string>? ignored = null;
            foreach (string name in names)
            {
                if (!listed.Contains(name))
                {
                    // Not this package's: it must not replace another package's bundle or the cache's own files.
                    (ignored ??= new List<string>()).Add(name);
                    continue;
                }
                if (!moved.Add(name))
                    continue;
                if (!TryGetDiskPath(name, out string target))
                    throw new InvalidDataException("pack entry name outside the cache folder: \"" + name + "\"");
                string unpacked = PackEntryPath.Resolve(tempDir, name);
                bundles.Add(PackedMarker.Measure(name, unpacked));
                moves.Add((unpacked, target));
            }

            // The old marker goes first: a crash among the moves must not leave the package marked present.
            if (!ReferenceEquals(file, finalPath) && File.Exists(finalPath))
                File.Delete(finalPath);
            foreach (var (unpacked, target) in moves)
            {
                ForgetVerified(target);
                if (!File.Exists(target))
                    PackEntryPath.CreateFolderOf(target);
                // One rename replaces the installed bundle: it is never missing, never half written.
                File.Move(unpacked, target, overwrite: true);
                targets.Add(target);
            }
            if (ignored != null)
                Debug.LogWarning("包内文件不在该包的资源列表中，已忽略:" + package.Path + "\n" + string.Join("\n", ignored));
            if (Directory.Exists(tempDir))
                Directory.Delete(tempDir, recursive: true);
            // The marker goes in before the download leaves: a crash between the two leaves a present package
            // and a stray file, never a package marked present without its bundles.
            WriteFileAtomically(finalPath, PackedMarker.Write(bundles));
            // After the write: a load that read the old marker meanwhile must not keep what it read.
            ForgetVerified(finalPath);
            if (!ReferenceEquals(file, finalPath))
                File.Delete(file);
            targets.Add(finalPath);
            durable = Task.WhenAll(targets.Select(FileSync.WhenDurableAsync));
            return true;
        }
        catch (Exception e)
        {
            // Only what this unpacking put in place goes: a bundle it did not reach stays as it was.
            foreach (string produced in targets)
            {
                if (File.Exists(produced))
                    DeleteLogged(produced);
            }
            if (tempDir != null && Directory.Exists(tempDir))
            {
                try
                {
                    Directory.Delete(tempDir, recursive: true);
                }
                catch (Exception deleteError)
                {
                    Debug.LogError(deleteError);
                }
            }
            stream.Dispose();
            errorCode = DownloadErrorCode.UnpackPackageFailed;
            error = e.Message;
            DeleteLogged(file);
            if (!ReferenceEquals(file, finalPath) && File.Exists(finalPath))
                DeleteLogged(finalPath);
            return false;
        }
        finally
        {
            names.Clear();
            SimpleObjectPool<List<string>>.Global.Recycle(names);
        }
    }

    /// <summary>What one unpacking may write: <see cref="MaxUnpackedLength"/>, or less when the cache's disk has less free.</summary>
    private long UnpackBudget(out bool freeSpaceBound)
    {
        long limit = MaxUnpackedLength > 0 ? MaxUnpackedLength : long.MaxValue;
        long free = FreeSpaceOf(CacheDir);
        freeSpaceBound = free >= 0 && free < limit;
        return freeSpaceBound ? free : limit;
    }

    private static bool Promote(string file, string finalPath, out int errorCode, out string? error)
    {
        errorCode = 0;
        error = null;
        try
        {
            File.Move(file, finalPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            errorCode = DownloadErrorCode.IOException;
            error = e.Message;
            DeleteLogged(file);
            return false;
        }
    }

    private static void DeleteLogged(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }
}
