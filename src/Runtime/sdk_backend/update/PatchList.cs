using System.Globalization;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// What the resource-update SDKs share about their '|'-separated list files: reading a line, the check that a
/// listed name stays inside its folder, addresses made of escaped names, and which entries must be fetched.
/// </summary>
internal static class PatchList
{
    /// <summary>The folder <paramref name="name"/> under the persistent data folder, with a trailing "/"; made when missing.</summary>
    internal static string Folder(string name)
    {
        char separator = Path.DirectorySeparatorChar;
        string dir = (Engine.Application.persistentDataPath + separator + name + separator).Replace('\\', '/');
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Whether the list file at <paramref name="path"/> differs from the last one, whose MD5 is stored under
    /// <paramref name="key"/>; a new MD5 takes the old one's place. <paramref name="md5"/> is the file's MD5.
    /// A file that cannot be read raises its error.
    /// </summary>
    internal static bool StoreMd5(string path, string key, out string md5)
    {
        md5 = ZarnUtils.GetMD5HashFromFile(path, false);
        if (md5 == MyPlayerPrefs.GetString(key, string.Empty))
            return false;
        MyPlayerPrefs.SetString(key, md5);
        return true;
    }

    /// <summary>
    /// A completed update's list becomes the backup the next one compares with; a copy that fails is logged and
    /// leaves the older backup.
    /// </summary>
    internal static void KeepAsBackup(string list, string backup)
    {
        try
        {
            File.Copy(list, backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.e(e.Message);
        }
    }

    /// <summary>
    /// The entries of the list file at <paramref name="path"/> in list order; a line <paramref name="line2Bean"/>
    /// refuses is skipped after an error line. A file that cannot be read raises its error.
    /// </summary>
    internal static List<DownloadBean> ReadBeans(string path, Func<string, DownloadBean> line2Bean)
    {
        var beans = new List<DownloadBean>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0)
                continue;
            try
            {
                beans.Add(line2Bean(line));
            }
            catch (FormatException e)
            {
                Log.e(e.Message);
            }
        }
        return beans;
    }

    /// <summary>
    /// The entries of the list file at <paramref name="path"/> as <see cref="ReadBeans"/> reads them; null after an
    /// info line when it is missing, or after an error line (<paramref name="errorPrefix"/> and the cause) when it
    /// cannot be read.
    /// </summary>
    internal static List<DownloadBean>? ReadList(string path, Func<string, DownloadBean> line2Bean, string errorPrefix = "")
    {
        if (!File.Exists(path))
        {
            Log.i("list.setting is not exist,so do not need download patch");
            return null;
        }
        try
        {
            return ReadBeans(path, line2Bean);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.e(errorPrefix + e.Message);
            return null;
        }
    }

    /// <summary>One line of a first-generation or directory list: field 0 unread, MD5, name, size; further fields ignored.</summary>
    internal readonly record struct Line(string Md5, string Name, long Size);

    /// <summary>The line's fields; a <see cref="FormatException"/> naming the fault when they cannot be read.</summary>
    internal static Line Parse(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 4)
            throw new FormatException("A list line needs four fields: " + line);
        if (!long.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out long size))
            throw new FormatException("The size of a list line is not a number: " + line);
        return new Line(fields[1], fields[2], size);
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>; a <see cref="FormatException"/> when
    /// the name is absolute or leads out of it: a list comes from the network and must not write elsewhere.
    /// </summary>
    internal static string Inside(string folder, string name)
    {
        string relative = name.Replace('\\', '/');
        if (relative.Length == 0 || relative.StartsWith('/') || Path.IsPathRooted(relative))
            throw new FormatException("A listed name must be a relative path: " + name);
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..")
                throw new FormatException("A listed name must not leave its folder: " + name);
        }
        string root, full;
        try
        {
            root = Path.GetFullPath(folder);
            full = Path.GetFullPath(Path.Combine(root, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException("A listed name is not a path: " + name, e);
        }
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FormatException("A listed name must not leave its folder: " + name);
        return full;
    }

    /// <summary>
    /// <paramref name="name"/> as a URL path: each segment percent-escaped, so that a space, "#" or "?" in a file name
    /// is part of the name and not of the address; letters, digits, "-", "_", "." and "~" stay as they are.
    /// </summary>
    internal static string EscapePath(string name)
    {
        var segments = name.Replace('\\', '/').Split('/');
        for (int i = 0; i < segments.Length; i++)
            segments[i] = Uri.EscapeDataString(segments[i]);
        return string.Join('/', segments);
    }

    /// <summary>
    /// The entries to fetch, in list order. A file of the listed size is trusted; a longer one is deleted; after a
    /// list change any other one is deleted too (nothing is resumed across lists). Then every entry whose MD5
    /// differs from <paramref name="backup"/> (the list of the last complete update) is added and its file deleted.
    /// </summary>
    internal static List<DownloadBean> Needed(List<DownloadBean> list, bool listModified, Dictionary<string, string>? backup)
    {
        var needed = new List<DownloadBean>();
        var taken = new HashSet<DownloadBean>(ReferenceEqualityComparer.Instance);
        foreach (var bean in list)
        {
            var file = new FileInfo(bean.localPath);
            if (file.Exists && file.Length == bean.size)
                continue;
            if (file.Exists && file.Length > bean.size)
                File.Delete(bean.localPath);
            if (listModified && File.Exists(bean.localPath))
                File.Delete(bean.localPath);
            needed.Add(bean);
            taken.Add(bean);
        }
        if (backup == null)
            return needed;
        foreach (var bean in list)
        {
            if (taken.Contains(bean) || !backup.TryGetValue(bean.name, out var old) || old == bean.md5)
                continue;
            Log.w(bean.name + " MD5改变，添加进入下载列表");
            needed.Add(bean);
            taken.Add(bean);
            if (File.Exists(bean.localPath))
                File.Delete(bean.localPath);
        }
        return needed;
    }

    /// <summary>The sum of the entries' listed sizes.</summary>
    internal static long TotalSize(List<DownloadBean> beans)
    {
        long total = 0;
        foreach (var bean in beans)
            total += bean.size;
        return total;
    }

    /// <summary>Name to MD5 over the lines of a list file (unreadable lines skipped); a name given twice raises an error.</summary>
    internal static Dictionary<string, string> Md5ByName(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in File.ReadLines(path))
        {
            if (text.Length == 0)
                continue;
            Line line;
            try
            {
                line = Parse(text);
            }
            catch (FormatException e)
            {
                Log.e(e.Message);
                continue;
            }
            if (!map.TryAdd(line.Name, line.Md5))
                throw new FormatException("The list names " + line.Name + " twice: " + path);
        }
        return map;
    }
}
