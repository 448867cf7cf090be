using System.Text;

namespace RemotePackage;

/// <summary>
/// Indented text writer used by the download system to describe its state. Each level is indented by two spaces;
/// <see cref="Write"/> continues the line last begun at the current level, <see cref="WriteLine"/> always begins one.
/// </summary>
public class DebugInfoCollector
{
    private readonly StringBuilder stringBuilder = new();
    private uint indentLevel;
    private readonly List<bool> indentWriteFlag = new() { false };

    public uint IndentLevel => indentLevel;

    public void Write(string text)
    {
        int last = indentWriteFlag.Count - 1;
        if (!indentWriteFlag[last])
            BeginLine(last);
        stringBuilder.Append(text);
    }

    public void WriteLine(string text)
    {
        BeginLine(indentWriteFlag.Count - 1);
        stringBuilder.Append(text);
    }

    public void IncIndentLevel()
    {
        indentLevel++;
        indentWriteFlag.Add(false);
    }

    /// <summary>One level back; the line last begun at that level continues with the next <see cref="Write"/>.
    /// Does nothing at level 0.</summary>
    public void DecIndentLevel()
    {
        if (indentLevel == 0)
            return;
        indentLevel--;
        indentWriteFlag.RemoveAt(indentWriteFlag.Count - 1);
    }

    /// <summary>The text written so far: it begins with a line feed when anything was written and ends without one.</summary>
    public override string ToString() => stringBuilder.ToString();

    private void BeginLine(int level)
    {
        stringBuilder.Append('\n');
        indentWriteFlag[level] = true;
        stringBuilder.Append(' ', (int)(2 * indentLevel));
    }
}
