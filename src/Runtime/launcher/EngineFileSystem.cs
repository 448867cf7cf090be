using Engine;
using RemotePackage;

/// <summary>
/// The file module's stand-in over the engine's persistent data folder. Reads answer at once; writes go through a
/// temporary file moved into place, so a crash leaves the old file or the new one, never half of one.
/// </summary>
internal sealed class EngineFileSystem : ILaunchFileSystem
{
    public string CacheDir => Application.persistentDataPath;

    public bool FileExist(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public void FileExistAsync(string path, Action<bool> callback) => callback(FileExist(path));

    public byte[]? ReadAllBytes(string path)
    {
        if (!FileExist(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.warning("file could not be read: " + path + ": " + e.Message);
            return null;
        }
    }

    public void ReadAllBytesAsync(string path, Action<byte[]?> callback) => callback(ReadAllBytes(path));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            PackageManager.WriteFileAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.error("file could not be written: " + path + ": " + e.Message);
        }
    }
}
