using FileSystemModule = VoVi.Orin.SDK.Modules.FileSystem;

namespace VoVi.Orin.SDK;

/// <summary>
/// The package and image caches' file hooks on the bus's file module. The caches write into folders of their own
/// that may not exist yet, so a write makes its folder first; a read that fails reads as nothing.
/// </summary>
internal sealed class MiniGameLaunchFileSystem : ILaunchFileSystem
{
    private readonly FileSystemModule files;

    public MiniGameLaunchFileSystem(FileSystemModule files)
    {
        ArgumentNullException.ThrowIfNull(files);
        this.files = files;
    }

    public string CacheDir => files.CacheDir;

    public bool FileExist(string path) => files.FileExist(path);

    public void FileExistAsync(string path, Action<bool> callback) => files.FileExistAsync(path, callback);

    public byte[]? ReadAllBytes(string path)
    {
        try
        {
            return files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.warning("file could not be read: " + path + ": " + e.Message);
            return null;
        }
    }

    public void ReadAllBytesAsync(string path, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool answered = false;
        try
        {
            files.ReadAllBytesAsync(path, bytes =>
            {
                answered = true;
                callback(bytes);
            });
        }
        // Only the read's own failure answers null; one thrown by the callback is the caller's.
        catch (Exception e) when (!answered && e is IOException or UnauthorizedAccessException)
        {
            Log.warning("file could not be read: " + path + ": " + e.Message);
            callback(null);
        }
    }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null)
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.error("file could not be written: " + path + ": " + e.Message);
            return;
        }
        // The module logs a write that fails.
        files.WriteAllBytes(path, bytes);
    }
}
