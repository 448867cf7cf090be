using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON value with where it starts in its text (1-based line and column), read as the template reader reads it
/// (comments skipped, trailing commas allowed), so a check can name the line of what it finds.
/// </summary>
internal sealed class LocatedJson
{
    private LocatedJson(JsonValueKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public JsonValueKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>A string's text, a number's or literal's raw text.</summary>
    public string? Text { get; private set; }

    /// <summary>An object's properties in order, each with where its name stands.</summary>
    public List<(string Name, int Line, int Column, LocatedJson Value)> Properties { get; } = new();

    public List<LocatedJson> Items { get; } = new();

    /// <summary>The value of property <paramref name="name"/>, the last of a repeated name as the template reader takes it.</summary>
    public LocatedJson? this[string name] => Properties.FindLast(p => p.Name == name).Value;

    /// <summary>The string value of property <paramref name="name"/>, or null.</summary>
    public string? StringOf(string name) => this[name] is { Kind: JsonValueKind.String } s ? s.Text : null;

    /// <summary>Reads <paramref name="utf8"/>; invalid JSON throws <see cref="JsonException"/>, whose position <see cref="Where"/> turns 1-based.</summary>
    public static LocatedJson Parse(ReadOnlySpan<byte> utf8)
    {
        var lines = LineStarts(utf8);
        var read = AssetJson.DocumentOptions;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = read.CommentHandling, AllowTrailingCommas = read.AllowTrailingCommas, MaxDepth = read.MaxDepth,
        });
        // The reader itself refuses a text without a value, and a second value after the first.
        reader.Read();
        var value = ReadValue(ref reader, lines);
        reader.Read();
        return value;
    }

    /// <summary>The 1-based line and column of a reader's error, and its message without the reader's 0-based position.</summary>
    public static (int Line, int Column, string Message) Where(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0)
            message = message[..cut];
        return ((int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, message);
    }

    private static LocatedJson ReadValue(ref Utf8JsonReader reader, List<int> lines)
    {
        var (line, column) = Position(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new LocatedJson(JsonValueKind.Object, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (nameLine, nameColumn) = Position(lines, reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    reader.Read();
                    node.Properties.Add((name, nameLine, nameColumn, ReadValue(ref reader, lines)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new LocatedJson(JsonValueKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lines));
                return node;
            }
            case JsonTokenType.String:
                return new LocatedJson(JsonValueKind.String, line, column) { Text = reader.GetString() };
            default:
                var kind = reader.TokenType switch
                {
                    JsonTokenType.Number => JsonValueKind.Number,
                    JsonTokenType.True => JsonValueKind.True,
                    JsonTokenType.False => JsonValueKind.False,
                    _ => JsonValueKind.Null,
                };
                return new LocatedJson(kind, line, column) { Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan) };
        }
    }

    private static List<int> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
                starts.Add(i + 1);
        }
        return starts;
    }

    // Columns count bytes, as the reader's own error positions do.
    private static (int Line, int Column) Position(List<int> lines, long offset)
    {
        int index = lines.BinarySearch((int)offset);
        if (index < 0)
            index = ~index - 1;
        return (index + 1, (int)offset - lines[index] + 1);
    }
}
