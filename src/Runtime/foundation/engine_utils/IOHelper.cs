using System.Text;

namespace Engine.Orin;

/// <summary>
/// Whole-file reads and writes, the engine's built-in (read-only) and external (writable) data folders as paths and
/// URLs, path normalisation and joining with "/" only, case-insensitive path hashes, and directory creation and
/// removal.
/// </summary>
/// <remarks>The folders are read from the engine when the type is first used, so it is first used once the engine runs.</remarks>
public static partial class IOHelper
{
    public const char DirectorySlash = '/';
    public const char BackSlash = '\\';

    private static readonly string urlPrefix = UrlPrefixOf(Application.platform);
    private static readonly string builtinUrl;
    private static readonly string builtinPath;
    private static readonly string externalPath;
    private static readonly string externalUrl;

    // Every UTF-16 unit has an entry, U+FFFF included.
    private static readonly char[] pathCharMapArray = CreatePathCharMap();

    private static readonly string projectDir = ProjectDirOf(Application.dataPath);

    static IOHelper()
    {
        builtinPath = AppendSlash(Application.streamingAssetsPath);
        builtinUrl = urlPrefix + builtinPath;
        externalPath = AppendSlash(Application.persistentDataPath);
        externalUrl = urlPrefix + externalPath;
        // There the streaming-assets path is already a URL.
        if (Application.platform == RuntimePlatform.Android)
            builtinUrl = builtinPath;
    }

    /// <summary>"file://", with a third "/" on Windows.</summary>
    public static string UrlPrefix => urlPrefix;

    /// <summary>The engine's data folder without its last part (the project folder in the editor).</summary>
    public static string ProjectDir => projectDir;

    private static string UrlPrefixOf(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? "file:///" : "file://";

    private static string ProjectDirOf(string dataPath) =>
        dataPath.Length >= 6 ? dataPath[..^6] : string.Empty;

    private static char[] CreatePathCharMap()
    {
        var map = StringHelper.CreateLowerCharMap();
        map[BackSlash] = DirectorySlash;
        return map;
    }

    /// <summary>Creates or truncates the file and writes all of <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bytes.Length);
        stream.Write(bytes, 0, bytes.Length);
    }

    public static void WriteAllLines(string path, IEnumerable<string> contents) => File.WriteAllLines(path, contents);

    public static void WriteAllLines(string path, IEnumerable<string> contents, Encoding encoding) => File.WriteAllLines(path, contents, encoding);

    public static void WriteAllText(string path, string? contents) => File.WriteAllText(path, contents);

    public static void WriteAllText(string path, string? contents, Encoding encoding) => File.WriteAllText(path, contents, encoding);

    public static void AppendAllText(string path, string? contents) => File.AppendAllText(path, contents);

    public static void AppendAllText(string path, string? contents, Encoding encoding) => File.AppendAllText(path, contents, encoding);

    /// <summary>The whole file.</summary>
    /// <exception cref="IOException">The file is larger than 2 GB.</exception>
    /// <exception cref="EndOfStreamException">The file ends before its reported length.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long length = stream.Length;
        if (length > int.MaxValue)
            throw new IOException("Reading more than 2GB with this call is not supported");
        if (length == 0)
        {
            // Files of the system's pseudo file systems report no length; read them to their end.
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        var bytes = new byte[length];
        int offset = 0;
        while (offset < bytes.Length)
        {
            int read = stream.Read(bytes, offset, bytes.Length - offset);
            if (read == 0)
                throw new EndOfStreamException("Unexpected end of stream");
            offset += read;
        }
        return bytes;
    }

    public static string[] ReadAllLines(string path) => File.ReadAllLines(path);

    public static string[] ReadAllLines(string path, Encoding encoding) => File.ReadAllLines(path, encoding);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static string ReadAllText(string path, Encoding encoding) => File.ReadAllText(path, encoding);

    /// <summary>Creates the directory a path names (the path itself when it has no file extension), with its parents.</summary>
    public static void CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path) || Directory.Exists(path) || File.Exists(path))
            return;
        var dir = GetDirectory(path);
        if (dir.Length == 0)
            return;
        Directory.CreateDirectory(dir);
    }

    /// <summary>Removes the directory's empty subdirectories, deepest first, and then the directory itself if it is empty.</summary>
    /// <remarks>Symbolic links are left alone: what they point at lies outside the tree.</remarks>
    public static void DeleteEmptyDirectory(string dir)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists || info.LinkTarget != null)
            return;
        foreach (var sub in info.EnumerateDirectories())
        {
            if (sub.LinkTarget == null)
                DeleteEmptyDirectory(sub.FullName);
        }
        if (!info.EnumerateFileSystemInfos().Any())
            info.Delete();
    }

    /// <summary>Deletes the directory with everything in it.</summary>
    /// <remarks>A symbolic link is deleted itself, never followed: what it points at lies outside the tree.</remarks>
    public static void DeleteDirectory(string dir)
    {
        var info = new DirectoryInfo(dir);
        if (!info.Exists)
            return;
        if (info.LinkTarget != null)
        {
            info.Delete();
            return;
        }
        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget == null)
                DeleteDirectory(sub.FullName);
            else
                entry.Delete();
        }
        info.Delete();
    }
}
