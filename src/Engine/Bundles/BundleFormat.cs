/*
 * Writes bundles as bytes and reads them back with checks at each level. Write compresses payloads
 * where that pays, builds the index with running offsets, then fills the header, whose checksums
 * cover the index and the header itself. Reading goes in a fixed order: ReadHeader checks the
 * header and gives the index length, ReadIndex parses exactly that many bytes, and Unpack later
 * checks and inflates one entry at a time. Write and ReadIndex must agree on the order and width
 * of each field, since the index carries no field names.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>What an entry of a bundle holds, and so how its bytes become an object.</summary>
internal enum AssetKind : byte
{
    /// <summary>
    /// These numbers are stored in the index as one byte, so changing one makes existing bundles
    /// load as another kind. Zero is left undefined, and ReadIndex refuses it as unknown.
    /// </summary>
    Text = 1,
    Data = 2,
    Texture = 3,
    Sprite = 4,
    SpriteAtlas = 5,
    Audio = 6,
    Shader = 7,
    Material = 8,
    Template = 9,
}

/// <summary>One entry of a bundle's index. <see cref="Parent"/> is the index of the main asset a sub-asset belongs to, or -1.</summary>
internal sealed record BundleEntry(string Path, string Name, AssetKind Kind, int Parent, string Meta, long Offset, int Length, int RawLength, uint Crc, byte Flags)
{
    /// <summary>
    /// A bit in Flags, tested with a mask. It says whether the stored bytes must be inflated, and
    /// with that which rule RawLengthFits applies.
    /// </summary>
    public const byte Deflated = 1;

    public bool IsMain => Parent < 0;
}

/// <summary>An entry to write: its index fields and its bytes before compression.</summary>
internal sealed record EntrySource(string Path, string Name, AssetKind Kind, int Parent, string Meta, byte[] Payload, bool Compress = false);

/// <summary>Thrown for bytes that are not a whole, sound bundle.</summary>
internal sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }
}

/// <summary>
/// The bundle file format, reading and writing (docs/asset-bundle-format.md). Little-endian throughout:
/// a 40-byte header, the index, then the entry data.
/// </summary>
internal static class BundleFormat
{
    /// <summary>
    /// The fields end at byte 36: signature at 0, version at 4, a zero at 6, file length at 8,
    /// index length at 16, index checksum at 20, data offset at 24 and header checksum at 32.
    /// </summary>
    public const int HeaderSize = 40;
    public const ushort Version = 1;
    public static ReadOnlySpan<byte> Magic => "GCAB"u8;

    /// <summary>
    /// DataOffset is a position in the file, while the Offset of an entry is relative to it.
    /// </summary>
    public sealed record Index(string Name, string[] Dependencies, BundleEntry[] Entries, long DataOffset, long FileLength);

    /// <summary>Writes a whole bundle to <paramref name="output"/>.</summary>
    public static void Write(Stream output, string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<EntrySource> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        var stored = new List<(EntrySource Source, byte[] Bytes, byte Flags)>(entries.Count);
        foreach (var e in entries)
        {
            // A parent is -1 or a main asset, so nesting is one level deep. ReadIndex also
            // requires the parent to come before its sub-assets, so callers must list a main asset
            // first.
            if (e.Parent >= entries.Count || e.Parent < -1 || (e.Parent >= 0 && entries[e.Parent].Parent >= 0))
                throw new ArgumentException($"Entry '{e.Path}' names parent {e.Parent}, which is not a main asset of the bundle.");
            byte[] bytes = e.Payload;
            byte flags = 0;
            if (e.Compress && e.Payload.Length > 64)
            {
                var deflated = Deflate(e.Payload);
                // Compression is kept only if it saves more than a tenth: a 1000-byte payload must
                // shrink to 899 or less, otherwise it is stored as is and needs no inflating on
                // load.
                if (deflated.Length < e.Payload.Length * 9 / 10)
                {
                    bytes = deflated;
                    flags = BundleEntry.Deflated;
                }
            }
            stored.Add((e, bytes, flags));
        }

        var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(bundleName);
            w.Write(dependencies.Count);
            foreach (var d in dependencies)
                w.Write(d);
            w.Write(stored.Count);
            // Entry data lies back to back in index order. Stored lengths of 10 and 20 give
            // offsets 0 and 10, and a third entry starts at 30.
            long offset = 0;
            foreach (var (e, bytes, flags) in stored)
            {
                w.Write(e.Path);
                w.Write(e.Name);
                w.Write((byte)e.Kind);
                w.Write(e.Parent);
                w.Write(e.Meta);
                w.Write(offset);
                w.Write(bytes.Length);
                w.Write(e.Payload.Length);
                // Taken over the stored bytes, not the raw payload, so Unpack can check them
                // before inflating anything.
                w.Write(Crc32.HashToUInt32(bytes));
                w.Write(flags);
                offset += bytes.Length;
            }
        }
        var indexBytes = index.ToArray();
        long dataLength = stored.Sum(static s => (long)s.Bytes.Length);
        // With a 100-byte index and 30 bytes of data this is 40 + 100 + 30 = 170, and the data
        // offset written below is 140.
        long fileLength = HeaderSize + indexBytes.Length + dataLength;

        Span<byte> header = stackalloc byte[HeaderSize];
        // No field fills bytes 36 to 39, so clearing makes them go out as zero.
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], fileLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.HashToUInt32(indexBytes));
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], HeaderSize + indexBytes.Length);
        // Must be written last, as it covers the 32 bytes before it, including the index checksum
        // and the lengths.
        BinaryPrimitives.WriteUInt32LittleEndian(header[32..], Crc32.HashToUInt32(header[..32]));
        output.Write(header);
        output.Write(indexBytes);
        foreach (var s in stored)
            output.Write(s.Bytes);
    }

    public static byte[] Write(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<EntrySource> entries)
    {
        using var ms = new MemoryStream();
        Write(ms, bundleName, dependencies, entries);
        return ms.ToArray();
    }

    /// <summary>Checks the header against the real length of the bundle and returns how long the index is.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> header, long actualLength)
    {
        if (header.Length < HeaderSize)
            throw new BundleFormatException($"the file is truncated ({actualLength} bytes is less than a bundle header)");
        if (!header[..4].SequenceEqual(Magic))
            throw new BundleFormatException("it is not an asset bundle (bad signature)");
        // Comes before any field is interpreted, so a damaged version or length is reported as
        // corruption and not as an unsupported version or a truncated file.
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[32..]) != Crc32.HashToUInt32(header[..32]))
            throw new BundleFormatException("the header is corrupt (checksum mismatch)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version)
            throw new BundleFormatException($"format version {version} is not supported (this engine reads version {Version})");
        long fileLength = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        long dataOffset = BinaryPrimitives.ReadInt64LittleEndian(header[24..]);
        if (actualLength < fileLength)
            throw new BundleFormatException($"the file is truncated ({actualLength} of {fileLength} bytes)");
        if (actualLength > fileLength)
            throw new BundleFormatException($"the file has {actualLength - fileLength} bytes beyond the end of the bundle");
        // The sum is done in long, since an index length near the int maximum would overflow when
        // 40 is added. Together with the length checks above, this ensures the index lies within
        // the file.
        if (indexLength < 0 || dataOffset != HeaderSize + (long)indexLength || dataOffset > fileLength)
            throw new BundleFormatException("the header is corrupt (index bounds)");
        return indexLength;
    }

    /// <summary>Parses and checks the index that follows a header read by <see cref="ReadHeader"/>.</summary>
    public static Index ReadIndex(ReadOnlySpan<byte> header, ReadOnlySpan<byte> indexBytes)
    {
        // The header is not checked again here, so ReadHeader must have accepted it first, and the
        // index bytes must be exactly as long as it returned.
        uint expected = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        if (Crc32.HashToUInt32(indexBytes) != expected)
            throw new BundleFormatException("the index is corrupt (checksum mismatch)");
        long fileLength = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
        long dataOffset = HeaderSize + indexBytes.Length;
        long dataLength = fileLength - dataOffset;
        try
        {
            using var r = new BinaryReader(new MemoryStream(indexBytes.ToArray()), Encoding.UTF8);
            string name = r.ReadString();
            var deps = new string[CheckCount(r.ReadInt32(), indexBytes.Length)];
            for (int i = 0; i < deps.Length; i++)
                deps[i] = r.ReadString();
            var entries = new BundleEntry[CheckCount(r.ReadInt32(), indexBytes.Length)];
            for (int i = 0; i < entries.Length; i++)
            {
                // Arguments are evaluated left to right, so these reads follow the order in which
                // Write stored the fields. Reordering the record's parameters means changing both
                // places.
                var e = new BundleEntry(r.ReadString(), r.ReadString(), (AssetKind)r.ReadByte(), r.ReadInt32(), r.ReadString(),
                    r.ReadInt64(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt32(), r.ReadByte());
                if (!Enum.IsDefined(e.Kind))
                    throw new BundleFormatException($"entry '{e.Path}' has unknown kind {(byte)e.Kind}");
                if (e.Offset < 0 || e.Length < 0 || e.RawLength < 0 || e.Offset + e.Length > dataLength)
                    throw new BundleFormatException($"entry '{e.Path}' lies outside the bundle's data");
                if (!RawLengthFits(e))
                    throw new BundleFormatException($"entry '{e.Path}' claims {e.RawLength} bytes, more than its {e.Length} stored bytes can hold");
                // The parent must be below i, so its slot is already filled when it is looked at,
                // and it must be a main asset itself. AssetContainer indexes its sub-asset lists
                // by this number without a further check.
                if (e.Parent < -1 || e.Parent >= i || (e.Parent >= 0 && entries[e.Parent].Parent >= 0))
                    throw new BundleFormatException($"entry '{e.Path}' names a parent that is not a main asset before it");
                entries[i] = e;
            }
            // The checksum matches here, so leftover bytes mean that the counts or fields do not
            // describe the whole index.
            if (r.BaseStream.Position != indexBytes.Length)
                throw new BundleFormatException("the index has trailing bytes");
            return new Index(name, deps, entries, dataOffset, fileLength);
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException("the index is malformed (it ends early)");
        }
        catch (FormatException)
        {
            throw new BundleFormatException("the index is malformed (bad string)");
        }
    }

    /// <summary>Deflate turns at most 2 bits into 258 bytes, so no stored byte inflates to more than 1032.</summary>
    public const int MaxInflateRatio = 1032;

    // A claim up to this much is allocated at once; beyond it memory grows only as the data really inflates.
    private const long TrustedClaimRatio = 16;
    /// <summary>
    /// 1,048,576 bytes. Claims up to this size are allocated at once however few bytes are stored.
    /// </summary>
    private const int TrustedClaimBytes = 1 << 20;

    /// <summary>Whether an entry's raw length is one its stored bytes can have: equal when stored as is, within
    /// what deflate can reach when deflated, and never past the largest array.</summary>
    public static bool RawLengthFits(BundleEntry e)
    {
        if ((e.Flags & BundleEntry.Deflated) == 0)
            return e.RawLength == e.Length;
        // Multiplied as long, because 3,000,000 stored bytes already give 3,096,000,000, beyond an
        // int. Ten stored bytes may claim at most 10,320.
        return e.RawLength <= (long)e.Length * MaxInflateRatio && e.RawLength <= Array.MaxLength;
    }

    /// <summary>Checks an entry's stored bytes and returns them unpacked.</summary>
    public static byte[] Unpack(BundleEntry e, byte[] stored, string bundleName)
    {
        if (Crc32.HashToUInt32(stored) != e.Crc)
            throw new BundleFormatException($"the data of '{e.Path}' in bundle '{bundleName}' is corrupt (checksum mismatch)");
        // An entry stored as is comes back as the same array, not a copy.
        if ((e.Flags & BundleEntry.Deflated) == 0)
            return stored;
        try
        {
            using var z = new ZLibStream(new MemoryStream(stored), CompressionMode.Decompress);
            byte[] raw;
            // For 100 stored bytes the limit is 1,048,576; for 1,000,000 it is 16,000,000. A
            // larger claim goes through InflateGrowing.
            if (e.RawLength <= Math.Max(TrustedClaimBytes, stored.Length * TrustedClaimRatio))
            {
                raw = new byte[e.RawLength];
                z.ReadExactly(raw);
            }
            else
            {
                raw = InflateGrowing(z, e.RawLength, stored.Length);
            }
            // After the stated length the stream must be at its end, where ReadByte gives -1. Too
            // little data has already thrown in the reads above, so the raw length has to match
            // exactly.
            if (z.ReadByte() >= 0)
                throw new InvalidDataException($"it inflates to more than its stated {e.RawLength} bytes");
            return raw;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException($"the data of '{e.Path}' in bundle '{bundleName}' does not inflate: {ex.Message}");
        }
    }

    // A large claim is believed only as far as the data goes: a lying entry costs what it really inflates to.
    private static byte[] InflateGrowing(ZLibStream z, int rawLength, int storedLength)
    {
        // Starts at 16 times the stored size: 100,000 stored bytes claiming 50,000,000 begin with
        // 1,600,000, and the stream grows as data arrives.
        using var output = new MemoryStream((int)Math.Min(rawLength, (long)storedLength * TrustedClaimRatio));
        var chunk = new byte[81920];
        int left = rawLength;
        while (left > 0)
        {
            // Never asks for more than is left of the claim, so surplus data stays in the stream
            // for Unpack's ReadByte check to find.
            int n = z.Read(chunk, 0, Math.Min(chunk.Length, left));
            if (n <= 0)
                throw new EndOfStreamException($"it inflates to {rawLength - left} of its stated {rawLength} bytes");
            output.Write(chunk, 0, n);
            left -= n;
        }
        // A buffer that is exactly full is handed over without a copy; otherwise ToArray trims the
        // unused end, since callers take the array's length as the data's length.
        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // The compressor has to be disposed before ToArray, because disposing writes out its last
        // block; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(data);
        return ms.ToArray();
    }

    private static int CheckCount(int count, int indexLength)
    {
        // Each string or entry takes at least one byte of the index, so a larger count cannot be
        // true. A 100-byte index claiming 1,000,000 entries is refused before the array is
        // allocated.
        if (count < 0 || count > indexLength)
            throw new BundleFormatException("the index is malformed (bad count)");
        return count;
    }
}
