/*
 * Holds a content hash as two 64-bit halves that never change, so it can serve as a key, be sorted
 * and be saved as text. Hashing fills the halves from a digest, and parsing fills them from the
 * text that ToString writes. The JSON converter goes through that same text form, so saved data
 * and Parse must keep agreeing on it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hex digits.</summary>
[JsonConverter(typeof(Hash128JsonConverter))]
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong u64_0;
    private readonly ulong u64_1;

    public Hash128(ulong u64_0, ulong u64_1)
    {
        this.u64_0 = u64_0;
        this.u64_1 = u64_1;
    }

    /// <summary>
    /// Both halves zero, as in the default value, stand for no hash.
    /// </summary>
    public bool isValid => u64_0 != 0 || u64_1 != 0;

    /// <summary>The hash of some bytes (MD5, which is what a content hash needs here: spread, not secrecy).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        // The halves are read in the machine's byte order: on a little-endian one, digest bytes 01
        // 02 .. 08 print as 0807060504030201, unlike the usual MD5 text.
        return new Hash128(BitConverter.ToUInt64(digest[..8]), BitConverter.ToUInt64(digest[8..]));
    }

    public static Hash128 Compute(string data) => Compute(System.Text.Encoding.UTF8.GetBytes(data ?? string.Empty));

    public static Hash128 Parse(string hashString)
    {
        // Null or a wrong length gives the default value, not an exception, so callers check
        // isValid.
        if (hashString == null || hashString.Length != 32 ||
            !ulong.TryParse(hashString.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a) ||
            !ulong.TryParse(hashString.AsSpan(16, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            return default;
        return new Hash128(a, b);
    }

    /// <summary>
    /// Padding each half to 16 digits keeps the split at character 16 that Parse relies on.
    /// </summary>
    public override string ToString() => u64_0.ToString("x16", CultureInfo.InvariantCulture) + u64_1.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => u64_0 == other.u64_0 && u64_1 == other.u64_1;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(u64_0, u64_1);
    /// <summary>
    /// Unsigned comparison, first half first, matches the ordinal order of the texts.
    /// </summary>
    public int CompareTo(Hash128 other) => u64_0 != other.u64_0 ? u64_0.CompareTo(other.u64_0) : u64_1.CompareTo(other.u64_1);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}

internal sealed class Hash128JsonConverter : JsonConverter<Hash128>
{
    /// <summary>
    /// A null or number token reads as the default value.
    /// </summary>
    public override Hash128 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String ? Hash128.Parse(reader.GetString()!) : default;

    public override void Write(Utf8JsonWriter writer, Hash128 value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
