namespace VAzir.IO;

/// <summary>The free space of the disk a folder is on, for unpacking that must not fill it.</summary>
internal static class DiskSpace
{
    /// <summary>Free bytes on the disk of <paramref name="folder"/> (or of its nearest existing parent), or -1 when unknown.</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            string? at = Path.GetFullPath(folder);
            while (at != null && !Directory.Exists(at))
                at = Path.GetDirectoryName(at);
            return at == null ? -1 : new DriveInfo(at).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
