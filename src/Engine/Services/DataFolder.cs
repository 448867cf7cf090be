namespace Engine;

/// <summary>The data folder cannot be used: it cannot be created or written (<see cref="InUse"/> false), or another process runs on it.</summary>
public sealed class DataFolderException : IOException
{
    internal DataFolderException(string folder, bool inUse, string message, Exception? cause = null)
        : base(message, cause)
    {
        Folder = folder;
        InUse = inUse;
    }

    /// <summary>The data folder's full path.</summary>
    public string Folder { get; }

    public bool InUse { get; }
}

/// <summary>
/// The data folder an engine runs on, held for the engine's life by an exclusive lock on a file inside it. The cache,
/// the stored settings and the temporary files belong to one process at a time, so a second engine started on the
/// same folder is refused at once instead of racing the first over its files. The lock is the kernel's and goes
/// with the process however it ends: a killed player leaves nothing to clean up.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "in-use.lock";

    // A lock held by another open file: EWOULDBLOCK on Linux, a sharing violation on Windows.
    private const int LockedErrno = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream lockFile;

    private DataFolder(FileStream lockFile) => this.lockFile = lockFile;

    /// <summary>
    /// Creates <paramref name="root"/> and <paramref name="subfolders"/> (relative to it) and takes the folder's lock;
    /// <see cref="DataFolderException"/> when a folder cannot be created, the lock file cannot be written, or another
    /// process holds the lock.
    /// </summary>
    public static DataFolder Open(string root, params string[] subfolders)
    {
        root = Path.GetFullPath(root);
        FileStream file;
        try
        {
            Directory.CreateDirectory(root);
            // Nothing is written into the file: a full disk still lets the engine start and report the full disk.
            file = new FileStream(Path.Combine(root, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is LockedErrno or SharingViolation)
        {
            throw new DataFolderException(root, true, $"The data folder '{root}' is in use by another process.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable(root, e);
        }
        try
        {
            foreach (string sub in subfolders)
                Directory.CreateDirectory(Path.Combine(root, sub));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw Unusable(root, e);
        }
        return new DataFolder(file);
    }

    private static DataFolderException Unusable(string root, Exception cause) =>
        new(root, false, $"The data folder '{root}' cannot be created or written: {cause.Message}", cause);

    public void Dispose() => lockFile.Dispose();
}
