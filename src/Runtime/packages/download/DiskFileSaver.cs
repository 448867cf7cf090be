using System.Diagnostics.CodeAnalysis;
using System.Buffers;
using System.Buffers.Binary;
using PlatformCrc32 = System.IO.Hashing.Crc32;

namespace RemotePackage;

/// <summary>
/// Writes a partial file, the final path followed by ".cache", and moves it into place on success. The partial
/// file holds the first bytes of the resource from offset 0 and nothing else, so its length is where the next
/// attempt resumes, also in a later run. A finished file is moved into place at once and reaches the storage device
/// in the background, in a group with the other files finishing then (<see cref="Durable"/>).
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The file is closed by the saver's own end of download (Release).")]
public class DiskFileSaver : DownloadFileSaver
{
    public const string CacheSuffix = ".cache";

    private const int HashReadLength = 256 * 1024;

    private FileStream? fileStream;
    private PlatformCrc32? crc;

    /// <param name="finalFilePath">Where the finished file goes. A path with a ".." segment is refused: pass a
    /// normalised path, or use the constructor that checks a package path against its cache folder.</param>
    [SuppressMessage("Usage", "CA2208", Justification = "Callers match the message, which names the argument.")]
    public DiskFileSaver(string finalFilePath)
    {
        if (string.IsNullOrEmpty(finalFilePath))
            throw new ArgumentException("finalFilePath");
        foreach (var segment in finalFilePath.AsSpan().SplitAny('/', '\\'))
        {
            if (finalFilePath.AsSpan()[segment] is "..")
                throw new ArgumentException("finalFilePath must not contain \"..\": " + finalFilePath);
        }
        FinalFilePath = finalFilePath;
        TempFilePath = finalFilePath + CacheSuffix;
    }

    /// <summary>A saver for a package path from the configuration, which must stay inside <paramref name="cacheFolder"/>
    /// (<see cref="PackageUtils.TryGetPathUnder"/>).</summary>
    public DiskFileSaver(string cacheFolder, string packagePath)
        : this(ResolveUnder(cacheFolder, packagePath))
    {
    }

    public string FinalFilePath { get; }

    public string TempFilePath { get; }

    /// <summary>Computes the CRC-32 of the file while it is written (the kept bytes are read once when resuming), so
    /// that checking it needs no second read. Set before the first <see cref="Initialize"/>.</summary>
    public bool ComputeCrc { get; init; }

    /// <summary>With <see cref="ComputeCrc"/>: the CRC-32 of the bytes in the partial file so far, in the form
    /// <see cref="PackageInfo.Crc"/> holds (<see cref="PackageUtils.StreamCrc"/>); after a success, of the finished
    /// file. Null without <see cref="ComputeCrc"/>, and before the first <see cref="Initialize"/>.</summary>
    public uint? Crc => crc == null ? null : BinaryPrimitives.ReverseEndianness(crc.GetCurrentHashAsUInt32());

    /// <summary>Where the last successful <see cref="DownloadCompleted"/> moved the file.</summary>
    public string? CompletedFilePath { get; private set; }

    /// <summary>Completes once the last finished file is on the storage device (at once when none was finished);
    /// faults when it could not be made durable.</summary>
    public Task Durable { get; private set; } = Task.CompletedTask;

    public override void Initialize(bool readCache, out long cacheLength)
    {
        string tempFull = Path.GetFullPath(TempFilePath);
        string? dir = Path.GetDirectoryName(tempFull);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        if (readCache)
        {
            bool reopened = fileStream == null || !string.Equals(fileStream.Name, tempFull, StringComparison.Ordinal);
            if (reopened)
            {
                CloseStream();
                fileStream = new FileStream(tempFull, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            }
            cacheLength = fileStream!.Length;
            if (ComputeCrc && (reopened || crc == null))
                HashKeptBytes(fileStream, cacheLength);
            fileStream.Position = cacheLength;
            return;
        }

        CloseStream();
        if (File.Exists(tempFull))
            File.Delete(tempFull);
        fileStream = new FileStream(tempFull, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        if (ComputeCrc)
            (crc ??= new PlatformCrc32()).Reset();
        cacheLength = 0;
    }

    public override bool WritesToStorage => true;

    public override void Write(byte[] buffer, int position, int length)
    {
        var stream = fileStream;
        if (stream == null)
            return;
        stream.Write(buffer, position, length);
        crc?.Append(buffer.AsSpan(position, length));
    }

    /// <summary>Ends the attempt: a success is moved into place at once and made durable in the background
    /// (<see cref="Durable"/>), in a group with the other files finishing now.</summary>
    public override void DownloadCompleted(bool isSuccess)
    {
        CloseStream();
        if (!isSuccess)
        {
            if (File.Exists(TempFilePath))
                File.Delete(TempFilePath);
            return;
        }
        string target = ChooseCompletedPath();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // One rename replaces any old file, so there is no moment without a final file.
        File.Move(TempFilePath, target, overwrite: true);
        CompletedFilePath = target;
        Durable = FileSync.WhenDurableAsync(target);
    }

    public override void SetCacheLength(long length)
    {
    }

    /// <summary>Ends the attempt and keeps the partial file for a later resume.</summary>
    public override void Release() => CloseStream();

    /// <summary>Where a finished file goes; by default <see cref="FinalFilePath"/>.</summary>
    protected virtual string ChooseCompletedPath() => FinalFilePath;

    private void HashKeptBytes(FileStream stream, long length)
    {
        var hash = crc ??= new PlatformCrc32();
        hash.Reset();
        if (length == 0)
            return;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashReadLength);
        try
        {
            long at = 0;
            while (at < length)
            {
                int n = RandomAccess.Read(stream.SafeFileHandle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n <= 0)
                    throw new IOException("the partial file ended while it was read: " + TempFilePath);
                hash.Append(buffer.AsSpan(0, n));
                at += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void CloseStream()
    {
        var stream = fileStream;
        if (stream == null)
            return;
        fileStream = null;
        try
        {
            stream.Flush();
        }
        finally
        {
            stream.Dispose();
        }
    }

    private static string ResolveUnder(string cacheFolder, string packagePath)
    {
        if (!PackageUtils.TryGetPathUnder(cacheFolder, packagePath, out string fullPath))
            throw new ArgumentException("unsafe package path: " + packagePath, nameof(packagePath));
        return fullPath;
    }
}
