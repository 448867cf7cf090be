namespace Engine.Orin;

public static partial class IOHelper
{
    private const string ParentSegment = "..";

    /// <summary>The URL of a file of the built-in data folder.</summary>
    /// <exception cref="ArgumentException">A ".." part is left once the path is adjusted.</exception>
    public static string BuiltinUrl(string path) => Combine(builtinUrl, InsideBase(RecursiveAdjustPath(AdjustUrl(path)), path));

    /// <summary>The path of a file of the built-in data folder.</summary>
    /// <exception cref="ArgumentException">A ".." part is left once the path is adjusted.</exception>
    public static string BuiltinPath(string path) => Combine(builtinPath, InsideBase(AdjustPath(path), path));

    /// <summary>The URL of a file of the external (writable) data folder.</summary>
    /// <exception cref="ArgumentException">A ".." part is left once the path is adjusted.</exception>
    public static string ExternalUrl(string path) => Combine(externalUrl, InsideBase(RecursiveAdjustPath(AdjustUrl(path)), path));

    /// <summary>The path of a file of the external (writable) data folder.</summary>
    /// <exception cref="ArgumentException">A ".." part is left once the path is adjusted.</exception>
    public static string ExternalPath(string path) => Combine(externalPath, InsideBase(AdjustPath(path), path));

    // A ".." left over would lead out of the data folder once joined to it.
    private static string InsideBase(string adjusted, string original)
    {
        if (FindParentSegment(adjusted, 0) >= 0)
            throw new ArgumentException("The path '" + original + "' leads out of its data folder.", nameof(original));
        return adjusted;
    }

    /// <summary>"/" for every "\", then "a/b/../c" resolved to "a/c".</summary>
    public static string AdjustPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return RecursiveAdjustPath(path.Replace(BackSlash, DirectorySlash));
    }

    /// <summary>"/" for every "\", "%20" for every blank and "%40" for every "@" (unchanged on Android).</summary>
    public static string AdjustUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Application.platform == RuntimePlatform.Android)
            return path;
        return path.Replace(BackSlash, DirectorySlash).Replace(" ", "%20", StringComparison.Ordinal).Replace("@", "%40", StringComparison.Ordinal);
    }

    // Each ".." with a folder two levels up before it takes its folder away; one at the start or right below the
    // first part is left as it is.
    private static string RecursiveAdjustPath(string path)
    {
        while (true)
        {
            int dots = FindParentSegment(path, 0);
            if (dots <= 0 || path[dots - 1] != DirectorySlash)
                return path;
            var before = path[..(dots - 1)];
            int cut = before.LastIndexOf(DirectorySlash);
            if (cut < 1)
                return path;
            path = before[..cut] + path[(dots + ParentSegment.Length)..];
        }
    }

    /// <summary>The position of the first part that is exactly ".." ("..a" and "a.." are names), or -1.</summary>
    private static int FindParentSegment(string path, int from)
    {
        for (int i = path.IndexOf(ParentSegment, from, StringComparison.Ordinal); i >= 0; i = path.IndexOf(ParentSegment, i + 1, StringComparison.Ordinal))
        {
            bool starts = i == 0 || path[i - 1] == DirectorySlash || path[i - 1] == BackSlash;
            int end = i + ParentSegment.Length;
            bool ends = end == path.Length || path[end] == DirectorySlash || path[end] == BackSlash;
            if (starts && ends)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Joins the non-empty parts with one "/" at each seam; a later part rooted at a drive ("C:/") ends the join.
    /// </summary>
    public static string Combine(params string?[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string? result = null;
        foreach (var part in paths)
        {
            if (string.IsNullOrEmpty(part))
                continue;
            if (result == null)
            {
                result = part;
                continue;
            }
            if (part.Length >= 3 && part[1] == ':' && IsSlash(part[2]))
                return result;
            bool endSlash = IsSlash(result[^1]);
            bool startSlash = IsSlash(part[0]);
            if (endSlash && startSlash)
                result += part[1..];
            else if (!endSlash && !startSlash)
                result = result + DirectorySlash + part;
            else
                result += part;
        }
        return result ?? string.Empty;
    }

    private static bool IsSlash(char c) => c == DirectorySlash || c == BackSlash;

    /// <summary>The path with one trailing "/" (null and empty paths unchanged).</summary>
    public static string AppendSlash(string path)
    {
        if (string.IsNullOrEmpty(path) || path[^1] == DirectorySlash)
            return path;
        return path + DirectorySlash;
    }

    public static bool LastIsSlash(string? path) => !string.IsNullOrEmpty(path) && path[^1] == DirectorySlash;

    /// <summary>
    /// The folder of a file path ("x/y/z.txt" gives "x/y", "z.txt" gives ""); a path without an extension is taken as
    /// a folder itself ("x/y/" gives "x/y").
    /// </summary>
    public static string GetDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var result = path;
        if (path.Length > 1 && path.IndexOf('.', 1) >= 0)
        {
            int lastSlash = path.LastIndexOf(DirectorySlash);
            if (lastSlash <= 0)
                result = string.Empty;
            else if (path.LastIndexOf('.') > lastSlash)
                result = path[..lastSlash];
        }
        if (result.Length > 0 && result[^1] == DirectorySlash)
            result = result[..^1];
        return result;
    }

    /// <summary>The path without the extension of its last part.</summary>
    public static string GetPathWithoutExt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf(DirectorySlash) ? path[..dot] : path;
    }

    public static bool HasExtension(string? path) => Path.HasExtension(path);

    public static string? GetFileName(string? path) => Path.GetFileName(path);

    public static string? GetExtension(string? path) => Path.GetExtension(path);

    public static string? ChangeExtension(string? path, string? extension) => Path.ChangeExtension(path, extension);

    public static string? GetFileNameWithoutExt(string? path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>A hash of the whole path, equal for paths that differ only in ASCII case or in "\" for "/".</summary>
    public static int PathHashCode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return HashCode(path, 0, path.Length);
    }

    /// <summary>The hash of the part after the last "/" or "\".</summary>
    public static int FileNameHashCode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return HashCode(path, FileNameStart(path), path.Length);
    }

    /// <summary>The hash of the part after the last "/" or "\", without its extension.</summary>
    public static int FileNameWithoutExtHashCode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int start = FileNameStart(path);
        int dot = path.LastIndexOf('.');
        return HashCode(path, start, dot >= start ? dot : path.Length);
    }

    private static int FileNameStart(string path) => path.AsSpan().LastIndexOfAny(DirectorySlash, BackSlash) + 1;

    private static int HashCode(string str, int index, int end)
    {
        var map = pathCharMapArray;
        int h = 0;
        for (int i = index; i < end; i++)
            h = unchecked(31 * h + map[str[i]]);
        return h;
    }
}
