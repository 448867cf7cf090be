namespace Engine;

/// <summary>
/// Files and folders only their user may open, for keys kept at rest: folders made 0700 whatever the umask, and a
/// key file or folder found open to group or others tightened back (0600, 0700). Nothing here runs on Windows, whose
/// profile folders are the user's already.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes <paramref name="folder"/> and every missing folder above it, each 0700 (the mode is set after it is made,
    /// so the umask cannot widen or narrow it); folders that exist already are left as they are.
    /// </summary>
    public static void CreateFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return;
        }
        var missing = new Stack<string>();
        for (string? at = full; at != null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
            missing.Push(at);
        while (missing.Count > 0)
        {
            string next = missing.Pop();
            Directory.CreateDirectory(next, FolderMode);
            File.SetUnixFileMode(next, FolderMode);
        }
    }

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link (also one whose target is gone).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Takes group and other permissions off an existing key file (to 0600) and its folder (to 0700); the text of
    /// what was changed, for one warning, or null when both were private already (or on Windows).
    /// </summary>
    public static string? Tighten(string keyFile)
    {
        if (OperatingSystem.IsWindows())
            return null;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(keyFile));
        var changed = new List<string>(2);
        if (folder != null && Directory.Exists(folder) && (File.GetUnixFileMode(folder) & Others) != 0)
        {
            changed.Add($"its folder from {Octal(File.GetUnixFileMode(folder))} to 0700");
            File.SetUnixFileMode(folder, FolderMode);
        }
        if (File.Exists(keyFile) && (File.GetUnixFileMode(keyFile) & Others) != 0)
        {
            changed.Add($"the file from {Octal(File.GetUnixFileMode(keyFile))} to 0600");
            File.SetUnixFileMode(keyFile, FileMode);
        }
        return changed.Count == 0 ? null : string.Join(" and ", changed);
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1ff, 8);
}
