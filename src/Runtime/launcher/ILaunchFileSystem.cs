/// <summary>
/// The mini-game SDK's file module as the package and image caches reach it: its cache folder and file access by
/// full path. The bus sets its own through <see cref="LaunchSdkHooks.FileSystem"/>; until then
/// <see cref="EngineFileSystem"/> serves with the engine's own files.
/// </summary>
internal interface ILaunchFileSystem
{
    /// <summary>The module's cache folder (the application's persistent data folder).</summary>
    string CacheDir { get; }

    bool FileExist(string path);

    /// <summary>Answers <paramref name="callback"/> once with whether the file exists.</summary>
    void FileExistAsync(string path, Action<bool> callback);

    /// <summary>The file's bytes; null when it is missing or cannot be read.</summary>
    byte[]? ReadAllBytes(string path);

    /// <summary>Answers <paramref name="callback"/> once with the file's bytes, or null when it is missing or cannot be read.</summary>
    void ReadAllBytesAsync(string path, Action<byte[]?> callback);

    /// <summary>Writes the file; a failure is logged here and never reaches the caller.</summary>
    void WriteAllBytes(string path, byte[] bytes);
}
