using System.IO.Compression;
using System.IO.Hashing;

namespace RemotePackage;

/// <summary>Packs as a standard ZIP archive, one entry per file, compressed with the archive's default method.</summary>
public class PackageZIPPacker : IPackagePacker
{
    private const int BufferSize = 102400;

    /// <summary>The copy buffer; also the lock that serialises unpackings on this packer.</summary>
    protected readonly byte[] buffer = new byte[BufferSize];

    /// <summary>Writes the archive; the output stream stays open.</summary>
    public virtual void Pack(IList<KeyValuePair<string, string>> files, Stream output)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(output);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, sourcePath) in files)
        {
            var entry = archive.CreateEntry(name);
            using var target = entry.Open();
            using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            int n;
            while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                target.Write(buffer, 0, n);
        }
    }

    /// <summary>Unpacks every file entry in archive order (folder entries make no file). Closes <paramref name="input"/>.</summary>
    public virtual void Unpack(Stream input, string outputDir, List<string> outputFiles) =>
        Unpack(input, outputDir, outputFiles, long.MaxValue);

    /// <summary>As the other overload; an archive whose entries say, or turn out, to expand past
    /// <paramref name="maxOutputBytes"/> fails, and no more than that is ever written. An entry whose content is not
    /// exactly its stated length, or does not have its stated CRC-32, fails the unpacking too.</summary>
    public virtual void Unpack(Stream input, string outputDir, List<string> outputFiles, long maxOutputBytes)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentException.ThrowIfNullOrEmpty(outputDir);
        ArgumentNullException.ThrowIfNull(outputFiles);
        using var archive = new ZipArchive(input, ZipArchiveMode.Read, leaveOpen: false);
        // The sizes the archive states fail a bomb before anything is written; the copy counts what really comes.
        long left = maxOutputBytes;
        foreach (var entry in archive.Entries)
            PackEntryPath.Spend(ref left, entry.Length, maxOutputBytes);
        left = maxOutputBytes;
        var crc = new Crc32();
        lock (buffer)
        {
            foreach (var entry in archive.Entries)
            {
                string name = entry.FullName;
                if (name.EndsWith('/') || name.EndsWith('\\'))
                    continue;
                string path = PackEntryPath.Resolve(outputDir, name);
                outputFiles.Add(name);
                PackEntryPath.CreateFolderOf(path);
                long stated = entry.Length;
                long written = 0;
                crc.Reset();
                using (var source = entry.Open())
                using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    int n;
                    // One byte past the stated length shows an entry that holds more than it says.
                    while ((n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, stated - written + 1))) > 0)
                    {
                        if (n > stated - written)
                            throw new InvalidDataException($"pack entry \"{name}\" holds more than the {stated} bytes it states");
                        PackEntryPath.Spend(ref left, n, maxOutputBytes);
                        file.Write(buffer, 0, n);
                        crc.Append(buffer.AsSpan(0, n));
                        written += n;
                    }
                }
                // The reader stops at the stated length, so an entry cut short there shows only in its CRC.
                if (written != stated)
                    throw new InvalidDataException($"pack entry \"{name}\" holds {written} of the {stated} bytes it states");
                if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
                    throw new InvalidDataException($"pack entry \"{name}\" does not have the CRC-32 it states");
            }
        }
    }
}
