using System.Buffers.Binary;

namespace RemotePackage;

/// <summary>Utilities of the remote package manager: CRC-32 in the configuration's byte order, a hash over a set
/// of files, file-error tests and the safety test of package paths.</summary>
public static partial class PackageUtils
{
    private static readonly SimpleObjectPool<Crc32> crcPool = new(1, static () => new Crc32());

    /// <summary>
    /// CRC-32 of the stream from its current position to its end, in the form <see cref="PackageInfo.Crc"/> holds:
    /// the standard CRC-32 with its four bytes reversed ("abc" gives 0xC2412435, the standard value being 0x352441C2).
    /// </summary>
    public static uint StreamCrc(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = crcPool.Spwan();
        try
        {
            return BinaryPrimitives.ReverseEndianness(crc.ComputeStream(stream));
        }
        finally
        {
            crcPool.Recycle(crc);
        }
    }

    /// <summary>The standard CRC-32 of the files read one after the other in list order (the keys are not hashed),
    /// as 8 lowercase hexadecimal digits, most significant first.</summary>
    public static string GetHashString(IEnumerable<KeyValuePair<string, string>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        using var stream = new MultiFileReadStream(files);
        var crc = crcPool.Spwan();
        try
        {
            return crc.ComputeStream(stream).ToString("x8");
        }
        finally
        {
            crcPool.Recycle(crc);
        }
    }

    /// <summary>Whether a file error means the disk is full.</summary>
    public static bool IsDiskFullIOException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        int code = ex.HResult & 0xFFFF;
        if (code is 39 or 112 or 314)
            return true;
        // Outside Windows the runtime carries the raw errno: ENOSPC, and EDQUOT (quota exhausted).
        return !OperatingSystem.IsWindows() && ex is IOException && ex.HResult is 28 or 122;
    }

    /// <summary>
    /// Whether a package path from a downloaded configuration may be used under a cache folder: not empty, not
    /// absolute (no root, no drive), no ".." segment and no NUL character.
    /// </summary>
    public static bool IsSafePackagePath(string? packagePath)
    {
        if (string.IsNullOrEmpty(packagePath))
            return false;
        if (packagePath.Contains('\0'))
            return false;
        char first = packagePath[0];
        if (first is '/' or '\\' || Path.IsPathRooted(packagePath))
            return false;
        if (packagePath.Length >= 2 && packagePath[1] == ':' && char.IsAsciiLetter(first))
            return false;
        foreach (var segment in packagePath.AsSpan().SplitAny(SeparatorChars))
        {
            if (packagePath.AsSpan()[segment] is "..")
                return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of a package file under <paramref name="folder"/>, when the package path is safe
    /// (<see cref="IsSafePackagePath"/>) and resolves to a place strictly inside the folder.
    /// </summary>
    public static bool TryGetPathUnder(string folder, string? packagePath, out string fullPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        fullPath = string.Empty;
        if (!IsSafePackagePath(packagePath))
            return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string candidate = Path.GetFullPath(Path.Combine(root, packagePath!));
        if (candidate.Length <= root.Length + 1
            || !candidate.StartsWith(root, StringComparison.Ordinal)
            || !IsSeparator(candidate[root.Length]))
            return false;
        fullPath = candidate;
        return true;
    }

    private static readonly char[] SeparatorChars = { '/', '\\' };

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
