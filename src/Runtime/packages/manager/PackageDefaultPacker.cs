using System.Text;

namespace RemotePackage;

/// <summary>
/// The simple pack format, little-endian: u16 entry count, then per entry the name (7-bit length-prefixed UTF-8),
/// an i32 content length and the content.
/// </summary>
public class PackageDefaultPacker : IPackagePacker
{
    private const int BufferSize = 102400;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The copy buffer; also the lock that serialises unpackings on this packer.</summary>
    protected readonly byte[] buffer = new byte[BufferSize];

    /// <summary>Writes the pack; not locked, meant for one caller at a time. The output stream stays open.</summary>
    public virtual void Pack(IList<KeyValuePair<string, string>> files, Stream output)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(output);
        if (files.Count > ushort.MaxValue)
            throw new ArgumentException($"a pack holds at most {ushort.MaxValue} files, not {files.Count}", nameof(files));
        using var writer = new BinaryWriter(output, Utf8, leaveOpen: true);
        writer.Write((ushort)files.Count);
        foreach (var (name, sourcePath) in files)
        {
            writer.Write(name);
            using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (source.Length > int.MaxValue)
                throw new ArgumentException("file too large for a pack entry: " + sourcePath, nameof(files));
            writer.Write((int)source.Length);
            writer.Flush();
            int n;
            while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                output.Write(buffer, 0, n);
        }
        writer.Flush();
    }

    /// <summary>Unpacks every entry; a pack that ends inside an entry fails. Closes <paramref name="input"/>.</summary>
    public virtual void Unpack(Stream input, string outputDir, List<string> outputFiles) =>
        Unpack(input, outputDir, outputFiles, long.MaxValue);

    /// <summary>As the other overload; an entry that would take the output past <paramref name="maxOutputBytes"/>
    /// fails the unpacking before any of it is written.</summary>
    public virtual void Unpack(Stream input, string outputDir, List<string> outputFiles, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentException.ThrowIfNullOrEmpty(outputDir);
        ArgumentNullException.ThrowIfNull(outputFiles);
        if (input.CanSeek)
            input.Position = 0;
        using var reader = new BinaryReader(input, Utf8, leaveOpen: false);
        long room = maxOutputBytes;
        try
        {
            int count = reader.ReadUInt16();
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                int length = reader.ReadInt32();
                if (length < 0)
                    throw new InvalidDataException($"pack entry \"{name}\" has a negative length {length}");
                PackEntryPath.Spend(ref room, length, maxOutputBytes);
                string path = PackEntryPath.Resolve(outputDir, name);
                outputFiles.Add(name);
                PackEntryPath.CreateFolderOf(path);
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                lock (buffer)
                {
                    int left = length;
                    while (left > 0)
                    {
                        int n = input.Read(buffer, 0, Math.Min(left, buffer.Length));
                        if (n <= 0)
                            throw new InvalidDataException($"the pack ends inside entry \"{name}\" ({left} bytes missing)");
                        file.Write(buffer, 0, n);
                        left -= n;
                    }
                }
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the pack is truncated", e);
        }
    }
}
