using System.Text;

/// <summary>
/// A small text-file patcher for build-time edits of source files: inserts lines before or after a line that holds a
/// text or at a line index, inserts import lines after the leading import block, replaces whole lines or the first
/// occurrence of a text, writes a block at a given text, and copies a folder tree without the engine's ".meta" files.
/// Synchronous, UTF-8; file errors surface as the standard library's exceptions. Nothing in the running system calls it.
/// </summary>
public class ZarnFileOperator : IDisposable
{
    private const string Import = "import";
    private const string MetaSuffix = ".meta";

    private readonly string? _filePath;

    /// <summary>Patches <paramref name="fPath"/>; a missing file is reported on the console and every later patch does nothing.</summary>
    public ZarnFileOperator(string fPath)
    {
        if (File.Exists(fPath))
            _filePath = fPath;
        else
            Engine.Debug.LogError(fPath + "该文件不存在,请检查路径!");
    }

    /// <summary>
    /// With <paramref name="method"/> empty, replaces every line holding <paramref name="oldStr"/> by
    /// <paramref name="newStr"/>; otherwise only the first such line from the first line holding
    /// <paramref name="method"/> on. The lines are written back in every case.
    /// </summary>
    public void ReplaceString(string oldStr, string newStr, string? method)
    {
        if (!TryRead(out var lines))
            return;
        if (string.IsNullOrEmpty(method))
        {
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Contains(oldStr, StringComparison.Ordinal))
                    lines[i] = newStr;
            }
        }
        else
        {
            int from = FindLine(lines, method);
            for (int i = Math.Max(from, 0); from >= 0 && i < lines.Length; i++)
            {
                if (lines[i].Contains(oldStr, StringComparison.Ordinal))
                {
                    lines[i] = newStr;
                    break;
                }
            }
        }
        File.WriteAllLines(_filePath!, lines);
    }

    /// <summary>Inserts <paramref name="importLines"/> after the first line that does not start with "import" (after the first line when all do).</summary>
    public void InsertImports(string[] importLines)
    {
        if (importLines == null || importLines.Length == 0 || !TryRead(out var lines))
            return;
        int at = Array.FindIndex(lines, l => !l.StartsWith(Import, StringComparison.Ordinal));
        Write(lines, (at < 0 ? 0 : at) + 1, importLines);
    }

    /// <summary>Inserts <paramref name="addLines"/> after the first line holding <paramref name="lineContent"/>, or after the first line.</summary>
    public void InsertAfterLineContent(string lineContent, string[] addLines)
    {
        if (string.IsNullOrEmpty(lineContent) || !TryRead(out var lines))
            return;
        int at = FindLine(lines, lineContent);
        Write(lines, (at < 0 ? 0 : at) + 1, addLines);
    }

    /// <summary>Inserts <paramref name="addLines"/> before the first line holding <paramref name="lineContent"/>, or at the top.</summary>
    public void InsertBeforeLineContent(string lineContent, string[] addLines)
    {
        if (string.IsNullOrEmpty(lineContent) || !TryRead(out var lines))
            return;
        int at = FindLine(lines, lineContent);
        Write(lines, at < 0 ? 0 : at, addLines);
    }

    /// <summary>Inserts <paramref name="contentLines"/> after line <paramref name="insertAfterIndex"/> (from 0) of the file.</summary>
    public void InsertAfterIndex(int insertAfterIndex, string[] contentLines)
    {
        if (contentLines == null || contentLines.Length == 0 || !TryRead(out var lines))
            return;
        Write(lines, insertAfterIndex + 1, contentLines);
    }

    /// <summary>Writes <paramref name="codes"/> with <paramref name="contentLines"/> after its line <paramref name="insertAfterIndex"/> into the file.</summary>
    public void InsertAfterIndex(string[] codes, int insertAfterIndex, string[] contentLines)
    {
        if (Exists())
            Write(codes, insertAfterIndex + 1, contentLines);
    }

    /// <summary>Writes <paramref name="codes"/> with <paramref name="contentLines"/> before its line <paramref name="insertBeforeIndex"/> into the file.</summary>
    public void InsertBeforeIndex(string[] codes, int insertBeforeIndex, string[] contentLines)
    {
        if (Exists())
            Write(codes, insertBeforeIndex, contentLines);
    }

    /// <summary>
    /// Inserts "\n", <paramref name="text"/> and "\n" at the last line break at or before the end of the first
    /// <paramref name="below"/> (at the start of the text when no line break comes before it); nothing when
    /// <paramref name="below"/> does not occur or the file was missing. An empty <paramref name="below"/> occurs at the start.
    /// </summary>
    public void WriteBelowCode(string below, string text)
    {
        if (_filePath == null || below == null)
            return;
        var all = File.ReadAllText(_filePath);
        int found = all.IndexOf(below, StringComparison.Ordinal);
        if (found < 0)
            return;
        int end = found + below.Length;
        int lineBreak = all.LastIndexOf('\n', Math.Min(end, all.Length - 1));
        File.WriteAllText(_filePath, all.Insert(Math.Max(lineBreak, 0), "\n" + text + "\n"));
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Replaces the first occurrence of <paramref name="oldstr"/> in the file; writes nothing when there is none or no file.</summary>
    public static void ReplaceString2(string path, string oldstr, string replacestr)
    {
        if (!File.Exists(path) || string.IsNullOrEmpty(oldstr))
            return;
        var text = File.ReadAllText(path);
        int at = text.IndexOf(oldstr, StringComparison.Ordinal);
        if (at < 0)
            return;
        File.WriteAllText(path, new StringBuilder(text.Length - oldstr.Length + replacestr.Length)
            .Append(text, 0, at).Append(replacestr).Append(text, at + oldstr.Length, text.Length - at - oldstr.Length).ToString());
    }

    /// <summary>Copies the tree below <paramref name="sourceDir"/> into <paramref name="targetDir"/>, overwriting, without files ending in ".meta".</summary>
    public static void CopyFolder(string sourceDir, string targetDir)
    {
        // The subfolders are listed before the target is made: a target inside the source is not copied into itself.
        var folders = Directory.GetDirectories(sourceDir);
        var files = Directory.GetFiles(sourceDir);
        Directory.CreateDirectory(targetDir);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(MetaSuffix, StringComparison.Ordinal))
                File.Copy(file, Path.Combine(targetDir, name), overwrite: true);
        }
        foreach (var folder in folders)
            CopyFolder(folder, Path.Combine(targetDir, Path.GetFileName(folder)));
    }

    private bool Exists() => _filePath != null && File.Exists(_filePath);

    private bool TryRead(out string[] lines)
    {
        if (!Exists())
        {
            lines = [];
            return false;
        }
        lines = File.ReadAllLines(_filePath!);
        return true;
    }

    private static int FindLine(string[] lines, string content) =>
        Array.FindIndex(lines, l => l.Contains(content, StringComparison.Ordinal));

    // The lines before `at` (clamped to the file), then the insert, then the rest.
    private void Write(string[] lines, int at, string[] insert)
    {
        at = Math.Clamp(at, 0, lines.Length);
        var result = new List<string>(lines.Length + insert.Length);
        result.AddRange(lines.AsSpan(0, at));
        result.AddRange(insert);
        result.AddRange(lines.AsSpan(at));
        File.WriteAllLines(_filePath!, result);
    }
}
