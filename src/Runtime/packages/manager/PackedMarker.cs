using System.IO.Hashing;
using System.Text;

namespace RemotePackage;

/// <summary>
/// The file a packed package leaves at its own path once unpacked. That it exists marks the package present; what
/// it holds records each bundle as unpacked (its path, length and CRC-32), so that a bundle damaged in the cache
/// later is found when it is used. Little-endian: "GCPM", a u16 count, then per bundle its path (7-bit
/// length-prefixed UTF-8), an i64 length and a u32 CRC-32 in the engine's form. An empty file (written by earlier
/// versions) records nothing.
/// </summary>
internal static class PackedMarker
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private static ReadOnlySpan<byte> Magic => "GCPM"u8;

    /// <summary>One bundle as it was unpacked; <see cref="Crc"/> is the form the engine's bundle loading checks.</summary>
    internal readonly record struct Bundle(string Name, long Length, uint Crc);

    /// <summary>The record of an unpacked file.</summary>
    internal static Bundle Measure(string name, string path)
    {
        var crc = new Crc32();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        crc.Append(stream);
        return new Bundle(name, stream.Length, crc.GetCurrentHashAsUInt32());
    }

    internal static byte[] Write(IReadOnlyCollection<Bundle> bundles)
    {
        using var output = new MemoryStream();
        using (var writer = new BinaryWriter(output, Utf8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(checked((ushort)bundles.Count));
            foreach (var bundle in bundles)
            {
                writer.Write(bundle.Name);
                writer.Write(bundle.Length);
                writer.Write(bundle.Crc);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The bundles a marker records, by path: null for an empty marker (nothing recorded); false when the marker is
    /// not one this cache writes (damaged).
    /// </summary>
    internal static bool TryRead(byte[] marker, out Dictionary<string, Bundle>? bundles)
    {
        bundles = null;
        if (marker.Length == 0)
            return true;
        if (marker.Length < Magic.Length + 2 || !marker.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            return false;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(marker, Magic.Length, marker.Length - Magic.Length), Utf8);
            int count = reader.ReadUInt16();
            var read = new Dictionary<string, Bundle>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                long length = reader.ReadInt64();
                uint crc = reader.ReadUInt32();
                if (length < 0 || !read.TryAdd(name, new Bundle(name, length, crc)))
                    return false;
            }
            if (reader.BaseStream.Position != reader.BaseStream.Length)
                return false;
            bundles = read;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException or IOException)
        {
            return false;
        }
    }
}
