using System.Text;

namespace Engine;

/// <summary>A file shipped as-is: its bytes, and those bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] data;
    private string? textCache;

    public TextAsset() : this(string.Empty)
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        data = Encoding.UTF8.GetBytes(text);
        textCache = text;
    }

    internal TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        data = bytes;
    }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => textCache ??= DecodeText(data);

    /// <summary>A copy of the raw content.</summary>
    public byte[] bytes => (byte[])data.Clone();

    public long dataSize => data.LongLength;

    /// <summary>The content without copying, for readers inside the engine.</summary>
    internal ReadOnlyMemory<byte> Data => data;

    public override string ToString() => text;

    internal override void OnObjectDestroyed()
    {
        data = Array.Empty<byte>();
        textCache = null;
        base.OnObjectDestroyed();
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
