using System.Globalization;
using System.Text;
using Engine;

namespace XOrinCore;

public partial class VAzirText
{
    // Records are reused from build to build, so a steady fill allocates nothing.
    [NonSerialized] private readonly List<HyperlinksInfo> linkPool = new();
    [NonSerialized] private readonly List<HyperlinksInfo> strikePool = new();
    [NonSerialized] private bool linkColorWarned;

    /// <summary>The output text, built again when <paramref name="notCheckDirty"/> is set or it is dirty.</summary>
    private string GetOutputText(bool notCheckDirty)
    {
        if (notCheckDirty || mOutputTextDirty)
            BuildOutputText();
        return mOutputText;
    }

    private void BuildOutputText()
    {
        mOutputTextDirty = false;
        var source = m_Text ?? string.Empty;
        if (!supportRichText)
        {
            mOutputText = source;
            return;
        }
        OutputTextStart();
        mHyperlinksInfos.Clear();
        mStrikethroughInfos.Clear();
        var sb = textBuilder ??= new StringBuilder(source.Length);
        sb.Clear();
        int len = source.Length;
        int i = 0;
        while (i < len)
        {
            char c = source[i];
            if (i + 3 > len || c != '[')
            {
                sb.Append(c);
                i++;
                continue;
            }
            if (TryLink(source, i, sb, out int next) || TryStrike(source, i, sb, out next))
            {
                i = next;
                continue;
            }
            if (OutputTextUpdate(sb, ref i))
            {
                i++;
                continue;
            }
            sb.Append('[');
            i++;
        }
        if (!sb.Equals(mOutputText.AsSpan()))
            mOutputText = sb.ToString();
    }

    // [u=DATA]label[/u] or [u=DATA c=#AARRGGBB]label[/u]; the label is taken as it stands.
    private bool TryLink(string s, int i, StringBuilder sb, out int next)
    {
        next = i;
        if (s[i + 1] != 'u' || s[i + 2] != '=')
            return false;
        int b = s.IndexOf(']', i + 3);
        if (b < 0)
            return false;
        int a = s.IndexOf("[/u]", b + 1, StringComparison.Ordinal);
        if (a < 0)
            return false;
        var record = Take(linkPool, mHyperlinksInfos.Count);
        record.startIndex = 4 * sb.Length;
        sb.Append(s, b + 1, a - b - 1);
        record.endIndex = 4 * sb.Length;
        record.color = mHyperlinksColor;
        var head = s.AsSpan(i + 3, b - i - 3);
        int colorAt = head.IndexOf(" c=", StringComparison.Ordinal);
        var data = head;
        if (colorAt >= 0)
        {
            data = head[..colorAt];
            record.color = ParseLinkColor(head[(colorAt + 3)..]);
        }
        if (record.data == null || !data.SequenceEqual(record.data))
            record.data = data.ToString();
        mHyperlinksInfos.Add(record);
        next = a + 4;
        return true;
    }

    private bool TryStrike(string s, int i, StringBuilder sb, out int next)
    {
        next = i;
        if (s[i + 1] != 's' || s[i + 2] != ']')
            return false;
        int end = s.IndexOf("[/s]", i + 3, StringComparison.Ordinal);
        if (end < 0)
            return false;
        var record = Take(strikePool, mStrikethroughInfos.Count);
        record.startIndex = 4 * sb.Length;
        sb.Append(s, i + 3, end - i - 3);
        record.endIndex = 4 * sb.Length;
        record.data = string.Empty;
        record.color = default;
        mStrikethroughInfos.Add(record);
        next = end + 4;
        return true;
    }

    // Bytes from the top are alpha, red, green, blue, so six digits leave the alpha 0. Text that is no such number
    // keeps the widget's link colour (warned once) instead of failing the whole build and every later fill.
    private Color ParseLinkColor(ReadOnlySpan<char> text)
    {
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint argb))
            return new Color(((argb >> 16) & 0xFF) / 255f, ((argb >> 8) & 0xFF) / 255f, (argb & 0xFF) / 255f, (argb >> 24) / 255f);
        if (!linkColorWarned)
        {
            linkColorWarned = true;
            Debug.LogWarning($"VAzirText '{name}': link colour \"{text.ToString()}\" is not a hexadecimal AARRGGBB number; the link colour is used.");
        }
        return mHyperlinksColor;
    }

    // A reused record starts with no boxes, so a click before the next fill cannot hit the old text's box.
    private static HyperlinksInfo Take(List<HyperlinksInfo> pool, int index)
    {
        if (index == pool.Count)
            pool.Add(new HyperlinksInfo());
        var record = pool[index];
        record.boxes.Clear();
        return record;
    }
}
