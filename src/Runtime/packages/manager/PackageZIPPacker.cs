using System.IO.Compression;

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
    /// <paramref name="maxOutputBytes"/> fails, and no more than that is ever written.</summary>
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
                using var source = entry.Open();
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                int n;
                // One byte past what is left shows that an entry goes on beyond it.
                while ((n = source.Read(buffer, 0, left >= buffer.Length ? buffer.Length : (int)left + 1)) > 0)
                {
                    PackEntryPath.Spend(ref left, n, maxOutputBytes);
                    file.Write(buffer, 0, n);
                }
            }
        }
    }
}
