using System.Text;

namespace Engine;

/// <summary>
/// What the standard console writes for a message: the rich-text tags the engine's text understands (read by the
/// same parser, so a tag the UI would show as text stays text here too) become terminal colours, bold and italic
/// on a terminal and are dropped elsewhere; one trailing line break goes, since the console ends every message
/// with its own.
/// </summary>
internal static class ConsoleText
{
    private const string Escape = "\u001b[";

    [ThreadStatic] private static RichTextParser? parser;
    [ThreadStatic] private static TextUnit[]? units;

    public static string Format(string message, bool terminal)
    {
        message = WithoutTrailingBreak(message);
        if (message.IndexOf('<') < 0)
            return message;
        parser ??= new RichTextParser();
        var buffer = units ?? [];
        parser.Parse(message, richText: true, FontStyle.Normal, 1f, ref buffer);
        // A rare huge message keeps no huge buffer alive on the thread.
        units = buffer.Length <= 4096 ? buffer : null;

        var text = new StringBuilder(message.Length + 16);
        var shown = default(Look);
        for (int i = 0; i < message.Length; i++)
        {
            var unit = buffer[i];
            if (unit.Kind == TextUnitKind.Tag)
                continue;
            if (terminal)
            {
                var look = new Look(unit.Style, unit.HasColor, unit.Color);
                if (look != shown)
                {
                    look.AppendTo(text);
                    shown = look;
                }
            }
            text.Append(message[i]);
        }
        if (shown != default)
            text.Append(Escape).Append("0m");
        return text.ToString();
    }

    private static string WithoutTrailingBreak(string message)
    {
        if (message.EndsWith("\r\n", StringComparison.Ordinal))
            return message[..^2];
        return message.EndsWith('\n') ? message[..^1] : message;
    }

    private readonly record struct Look(FontStyle Style, bool HasColor, Color32 Color)
    {
        // Each change restates the whole look, so a closing tag needs no memory of what was there before.
        public void AppendTo(StringBuilder text)
        {
            text.Append(Escape).Append('0');
            if ((Style & FontStyle.Bold) != 0)
                text.Append(";1");
            if ((Style & FontStyle.Italic) != 0)
                text.Append(";3");
            if (HasColor)
                text.Append(";38;2;").Append(Color.r).Append(';').Append(Color.g).Append(';').Append(Color.b);
            text.Append('m');
        }
    }
}
