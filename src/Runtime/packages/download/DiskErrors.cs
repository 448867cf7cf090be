using Engine;

namespace RemotePackage;

/// <summary>
/// Failures of the storage the cache lives on (full, over quota, read-only): each kind is logged once, at error level,
/// with the path it was met at, in place of a stack trace per file; every later one of the same kind stays silent.
/// </summary>
internal static class DiskErrors
{
    public const string FullLine = "The data folder's disk is full: ";
    public const string ReadOnlyLine = "The data folder's disk refuses writes: ";

    // EROFS: the runtime carries the raw errno outside Windows.
    private const int Erofs = 30;

    private static int reported;

    /// <summary>Logs <paramref name="e"/> the first time its kind is met; true when it is a disk error at all.</summary>
    public static bool Report(Exception? e)
    {
        int kind = Kind(e, out var cause);
        if (kind == 0)
            return false;
        int before = Interlocked.Or(ref reported, kind);
        // The cause's own text: a wrapping exception's does not carry the path.
        if ((before & kind) == 0)
            Debug.LogError((kind == 1 ? FullLine : ReadOnlyLine) + cause!.Message);
        return true;
    }

    /// <summary>Logs a disk error once (see <see cref="Report"/>), any other exception with its trace.</summary>
    public static void Log(Exception e)
    {
        if (!Report(e))
            Debug.LogException(e);
    }

    internal static void ResetReported() => reported = 0;

    // 1 full, 2 read-only, 0 not a disk error; the cause may be wrapped twice.
    private static int Kind(Exception? e, out Exception? cause)
    {
        for (int depth = 0; e != null && depth < 3; depth++, e = e.InnerException)
        {
            cause = e;
            if (e is UnauthorizedAccessException)
                return 2;
            if (e is IOException)
            {
                if (PackageUtils.IsDiskFullIOException(e))
                    return 1;
                if (!OperatingSystem.IsWindows() && e.HResult == Erofs)
                    return 2;
            }
        }
        cause = null;
        return 0;
    }
}
