namespace RemotePackage;

/// <summary>
/// Writes a partial file, the final path followed by ".cache", and moves it into place on success. The partial
/// file holds the first bytes of the resource from offset 0 and nothing else, so its length is where the next
/// attempt resumes, also in a later run.
/// </summary>
public class DiskFileSaver : DownloadFileSaver
{
    public const string CacheSuffix = ".cache";

    private FileStream? fileStream;

    /// <param name="finalFilePath">Where the finished file goes. A path with a ".." segment is refused: pass a
    /// normalised path, or use the constructor that checks a package path against its cache folder.</param>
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

    public override void Initialize(bool readCache, out long cacheLength)
    {
        string tempFull = Path.GetFullPath(TempFilePath);
        string? dir = Path.GetDirectoryName(tempFull);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        if (readCache)
        {
            if (fileStream == null || !string.Equals(fileStream.Name, tempFull, StringComparison.Ordinal))
            {
                CloseStream();
                fileStream = new FileStream(tempFull, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            }
            cacheLength = fileStream.Length;
            fileStream.Position = cacheLength;
            return;
        }

        CloseStream();
        if (File.Exists(tempFull))
            File.Delete(tempFull);
        fileStream = new FileStream(tempFull, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        cacheLength = 0;
    }

    public override void Write(byte[] buffer, int position, int length) => fileStream?.Write(buffer, position, length);

    // A crash must not leave a final or partial file whose tail was never written; syncing here keeps that
    // wait off the main thread, where the rename and close happen.
    public override void FlushToStorage() => fileStream?.Flush(flushToDisk: true);

    public override bool WritesToStorage => fileStream != null;

    public override void DownloadCompleted(bool isSuccess)
    {
        CloseStream();
        if (!isSuccess)
        {
            if (File.Exists(TempFilePath))
                File.Delete(TempFilePath);
            return;
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(FinalFilePath));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // One rename replaces any old file, so there is no moment without a final file.
        File.Move(TempFilePath, FinalFilePath, overwrite: true);
    }

    public override void SetCacheLength(long length)
    {
    }

    /// <summary>Ends the attempt and keeps the partial file for a later resume.</summary>
    public override void Release() => CloseStream();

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
