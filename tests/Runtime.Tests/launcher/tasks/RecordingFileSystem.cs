/*
 * Serves files from a dictionary and notes the path of each write. Existence checks answer within
 * the call, even the asynchronous one, while asynchronous reads queue until AnswerRead releases
 * the oldest.
 */
namespace RuntimeTests.Launcher.Tasks;

/// <summary>A file module over an in-memory table of files whose asynchronous reads wait until the test answers them.</summary>
internal sealed class RecordingFileSystem : ILaunchFileSystem
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Writes { get; } = new();

    public Queue<(string Path, Action<byte[]?> Callback)> PendingReads { get; } = new();

    public string CacheDir { get; init; } = "/module/files";

    public bool FileExist(string path) => Files.ContainsKey(path);

    public void FileExistAsync(string path, Action<bool> callback) => callback(FileExist(path));

    public byte[]? ReadAllBytes(string path) => Files.GetValueOrDefault(path);

    public void ReadAllBytesAsync(string path, Action<byte[]?> callback) => PendingReads.Enqueue((path, callback));

    /// <summary>
    /// Looks the bytes up now and not when the read was asked for, so a file written in between is
    /// delivered and an absent one gives null. With nothing pending, Dequeue throws.
    /// </summary>
    public void AnswerRead()
    {
        var (path, callback) = PendingReads.Dequeue();
        callback(ReadAllBytes(path));
    }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        Writes.Add(path);
        Files[path] = bytes;
    }
}
