/*
 * Turns a string into one TextUnit per UTF-16 unit, in two passes. FindTags first collects
 * everything shaped like a tag and marks the pairs that nest; Parse then walks the text, keeping a
 * current style state that valid opening tags push and valid closing tags pop. Unmarked tags fall
 * through and become ordinary characters. The working lists are fields reused between calls, so
 * one instance must not parse two texts at the same time.
 */
namespace Engine;

/// <summary>
/// Reads a text into layout units, with the engine's rich-text tags when asked: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;
/// (pixels in local units) and &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or a colour name, each closed by its
/// own closing tag. Tags must nest: a tag left open, or a closing tag that does not close the innermost open one,
/// is shown as plain text. Every unit of a tag stays in the text as a unit that draws nothing.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Names are matched exactly, so "Red" is not found.
    /// </summary>
    private static readonly (string Name, Color32 Color)[] Names =
    {
        ("aqua", new(0, 255, 255, 255)), ("black", new(0, 0, 0, 255)), ("blue", new(0, 0, 255, 255)),
        ("brown", new(165, 42, 42, 255)), ("cyan", new(0, 255, 255, 255)), ("darkblue", new(0, 0, 160, 255)),
        ("fuchsia", new(255, 0, 255, 255)), ("green", new(0, 128, 0, 255)), ("grey", new(128, 128, 128, 255)),
        ("gray", new(128, 128, 128, 255)), ("lightblue", new(173, 216, 230, 255)), ("lime", new(0, 255, 0, 255)),
        ("magenta", new(255, 0, 255, 255)), ("maroon", new(128, 0, 0, 255)), ("navy", new(0, 0, 128, 255)),
        ("olive", new(128, 128, 0, 255)), ("orange", new(255, 165, 0, 255)), ("purple", new(128, 0, 128, 255)),
        ("red", new(255, 0, 0, 255)), ("silver", new(192, 192, 192, 255)), ("teal", new(0, 128, 128, 255)),
        ("white", new(255, 255, 255, 255)), ("yellow", new(255, 255, 0, 255)),
    };

    /// <summary>
    /// In text order and never overlapping, which lets Parse follow them with a single forward
    /// index.
    /// </summary>
    private readonly List<Tag> tags = new();
    /// <summary>
    /// Indexes into tags of the opening tags still waiting for a partner, innermost last.
    /// </summary>
    private readonly List<int> open = new();
    /// <summary>
    /// The state in force before each open valid tag, restored when that tag closes.
    /// </summary>
    private readonly List<State> states = new();

    /// <summary>Fills <paramref name="units"/> (grown as needed) with one entry per UTF-16 unit of <paramref name="text"/>.</summary>
    public void Parse(string text, bool richText, FontStyle baseStyle, float scale, ref TextUnit[] units)
    {
        // The old contents are not copied, since each entry up to the text's length is written
        // below. Entries beyond that length may be left from an earlier text, so readers must go
        // by the text's length.
        if (units.Length < text.Length)
            units = new TextUnit[Math.Max(text.Length, units.Length * 2)];
        tags.Clear();
        if (richText)
            FindTags(text, scale);
        states.Clear();
        // Size 0 means no size tag is in force.
        var state = new State(0, baseStyle, false, default);
        int next = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Moves past tags already handled or shown as plain text.
            while (next < tags.Count && tags[next].Start < i)
                next++;
            if (next < tags.Count && tags[next].Start == i && tags[next].Valid)
            {
                var tag = tags[next];
                if (tag.Close)
                {
                    // A valid closing tag has its valid opening tag before it, so the stack cannot
                    // be empty here.
                    state = states[^1];
                    states.RemoveAt(states.Count - 1);
                }
                else
                {
                    states.Add(state);
                    state = tag.Kind switch
                    {
                        TagKind.Bold => state with { Style = state.Style | FontStyle.Bold },
                        TagKind.Italic => state with { Style = state.Style | FontStyle.Italic },
                        TagKind.Size => state with { SizeTag = tag.Size },
                        _ => state with { HasColor = true, Color = tag.Color },
                    };
                }
                // The tag's own units carry the state that holds after it: the new one for an
                // opening tag, the restored one for a closing tag.
                for (int k = 0; k < tag.Length; k++)
                    units[i + k] = Unit(TextUnitKind.Tag, text[i + k], state);
                // The loop's own increment supplies the last step.
                i += tag.Length - 1;
                continue;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // The first half carries the whole code point and the second only keeps indexes
                // aligned with the text.
                units[i] = Unit(TextUnitKind.Glyph, char.ConvertToUtf32(c, text[i + 1]), state);
                units[i + 1] = Unit(TextUnitKind.Low, text[i + 1], state);
                i++;
            }
            else if (c == '\n')
                units[i] = Unit(TextUnitKind.Newline, c, state);
            else if (c == '\t')
                units[i] = Unit(TextUnitKind.Space, ' ', state);
            else if (c < ' ' || char.IsSurrogate(c))
                units[i] = Unit(TextUnitKind.Control, c, state);
            else if (char.IsWhiteSpace(c))
                units[i] = Unit(TextUnitKind.Space, c, state);
            else
                units[i] = Unit(TextUnitKind.Glyph, c, state);
        }
    }

    private static TextUnit Unit(TextUnitKind kind, int codepoint, in State state) => new()
    {
        Kind = kind,
        Codepoint = codepoint,
        SizeTag = state.SizeTag,
        Style = state.Style,
        HasColor = state.HasColor,
        Color = state.Color,
    };

    // Finds every well-formed tag, then keeps those that open and close in nesting order.
    private void FindTags(string text, float scale)
    {
        // A '<' that starts no tag advances by one unit only, so in "<<b>" the second '<' is still
        // found.
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TryTag(text, i, scale, out var tag))
            {
                tags.Add(tag);
                i += tag.Length - 1;
            }
        }
        open.Clear();
        for (int t = 0; t < tags.Count; t++)
        {
            if (!tags[t].Close)
            {
                // An opening tag that is never closed stays on the stack and blocks those outside
                // it: in "<b><i>x</b>" the innermost open tag is italic, so "</b>" does not match
                // and all three tags stay plain text.
                open.Add(t);
            }
            else if (open.Count > 0 && tags[open[^1]].Kind == tags[t].Kind)
            {
                // Tags are immutable values, so marking one means storing a changed copy back in
                // the list.
                tags[open[^1]] = tags[open[^1]] with { Valid = true };
                tags[t] = tags[t] with { Valid = true };
                open.RemoveAt(open.Count - 1);
            }
        }
    }

    private static bool TryTag(string text, int start, float scale, out Tag tag)
    {
        tag = default;
        int end = text.IndexOf('>', start + 1);
        if (end < 0)
            return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        // Counts both brackets: 3 for "<b>".
        int length = end - start + 1;
        bool close = body.Length > 0 && body[0] == '/';
        // With the slash removed, the bold and italic tests below serve opening and closing tags
        // alike.
        if (close)
            body = body[1..];
        if (body.SequenceEqual("b"))
            return Found(TagKind.Bold, out tag);
        if (body.SequenceEqual("i"))
            return Found(TagKind.Italic, out tag);
        if (close)
        {
            if (body.SequenceEqual("size"))
                return Found(TagKind.Size, out tag);
            if (body.SequenceEqual("color"))
                return Found(TagKind.Color, out tag);
            return false;
        }
        if (body.StartsWith("size="))
        {
            // Written as a negated comparison so that NaN is refused too; the upper bound also
            // stops infinity.
            if (!float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float size)
                || !(size > 0f) || size > 10000f)
                return false;
            // Size 20 at scale 1.5 gives 30. The floor of 1 keeps a tiny size from rounding to 0,
            // which would read as no size tag.
            tag = new Tag(start, length, TagKind.Size, false, Math.Max(1, (int)MathF.Round(size * scale)), default, false);
            return true;
        }
        if (body.StartsWith("color=") && TryColor(body[6..], out var color))
        {
            tag = new Tag(start, length, TagKind.Color, false, 0, color, false);
            return true;
        }
        return false;

        bool Found(TagKind kind, out Tag t)
        {
            t = new Tag(start, length, kind, close, 0, default, false);
            return true;
        }
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // The length is tested first because the number parser would accept other digit
            // counts.
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, which splits into
            // 255, 128, 0, 255.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var (name, c) in Names)
        {
            if (value.SequenceEqual(name))
            {
                color = c;
                return true;
            }
        }
        return false;
    }

    private enum TagKind : byte
    {
        Bold,
        Italic,
        Size,
        Color,
    }

    /// <summary>
    /// Start and Length cover the brackets. Size and Color matter only on opening tags of their
    /// kind, and Valid stays false until FindTags pairs the tag.
    /// </summary>
    private readonly record struct Tag(int Start, int Length, TagKind Kind, bool Close, int Size, Color32 Color, bool Valid);

    private readonly record struct State(int SizeTag, FontStyle Style, bool HasColor, Color32 Color);
}
