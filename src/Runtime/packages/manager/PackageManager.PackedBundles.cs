using System.Buffers.Binary;
using Engine;

namespace RemotePackage;

// The bundles of packed packages at use: each is checked against what its package's marker recorded at the
// unpacking, and one that is missing, cut or changed makes its package absent, so that the pack is fetched again.
public partial class PackageManager
{
    // The markers read in this run, by full path; null when a marker records nothing. Pool threads replace them.
    private readonly Dictionary<string, Dictionary<string, PackedMarker.Bundle>?> markersThisRun = new(StringComparer.Ordinal);

    /// <summary>What a bundle of a packed package is checked against as it opens.</summary>
    private readonly record struct PackedBundleCheck(bool Damaged, PackedMarker.Bundle? Recorded, uint EngineCrc);

    /// <summary>
    /// How the bundle at <paramref name="file"/> of the packed <paramref name="package"/> is to be opened: damaged
    /// already (missing, not its recorded length, or the marker unreadable), or with the CRC the engine is to check
    /// (0 for none: nothing recorded, no checks wanted, or checked already in this run).
    /// </summary>
    private PackedBundleCheck CheckPackedBundle(PackageInfo package, string path, string file)
    {
        if (!File.Exists(file))
            return new PackedBundleCheck(true, null, 0);
        if (!IsDownloaded(package, out string? marker) || marker == null)
            return new PackedBundleCheck(false, null, 0);
        if (!TryReadMarker(marker, out var recorded))
            return new PackedBundleCheck(true, null, 0);
        if (recorded == null || !recorded.TryGetValue(path, out var bundle))
            return new PackedBundleCheck(false, null, 0);
        long length;
        try
        {
            length = new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskErrors.Log(e);
            return new PackedBundleCheck(true, bundle, 0);
        }
        if (length != bundle.Length)
            return new PackedBundleCheck(true, bundle, 0);
        // Kept in the configuration's byte order, like the single bundles' checks.
        bool check = CRCValidate && !IsVerified(file, BinaryPrimitives.ReverseEndianness(bundle.Crc));
        return new PackedBundleCheck(false, bundle, check ? bundle.Crc : 0);
    }

    /// <summary>Whether a bundle of a packed package that did not open is damaged (it may have failed for another reason).</summary>
    private static bool IsPackedBundleDamaged(string file, PackedMarker.Bundle? recorded)
    {
        if (!File.Exists(file))
            return true;
        // Nothing recorded (a cache of an earlier version): a bundle that does not open counts as damaged.
        if (recorded is not { } bundle)
            return true;
        try
        {
            var now = PackedMarker.Measure(bundle.Name, file);
            return now.Length != bundle.Length || now.Crc != bundle.Crc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskErrors.Log(e);
            return true;
        }
    }

    /// <summary>
    /// Makes a packed package whose bundle at <paramref name="file"/> is damaged absent: the bundle and the marker
    /// go. True when its bundle path is to wait for a new download: the first time in this run, or while one is
    /// already under way; otherwise the next request downloads it.
    /// </summary>
    private bool DropDamagedPacked(PackageInfo package, string file)
    {
        IsDownloaded(package, out string? marker);
        try
        {
            ForgetVerified(file);
            if (File.Exists(file))
                File.Delete(file);
            if (marker != null)
            {
                ForgetVerified(marker);
                if (File.Exists(marker))
                    File.Delete(marker);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskErrors.Log(e);
            return false;
        }
        Debug.LogWarning(DamagedCacheLine + file);
        return downloadingAbPackageListener.ContainsKey(package.Path) || droppedDamaged.Add(package.Path);
    }

    /// <summary>The bundles the marker at <paramref name="marker"/> records (null: none); false when it is unreadable.</summary>
    private bool TryReadMarker(string marker, out Dictionary<string, PackedMarker.Bundle>? recorded)
    {
        lock (verifiedThisRun)
        {
            if (markersThisRun.TryGetValue(marker, out recorded))
                return true;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskErrors.Log(e);
            recorded = null;
            return false;
        }
        if (!PackedMarker.TryRead(bytes, out recorded))
            return false;
        lock (verifiedThisRun)
            markersThisRun[marker] = recorded;
        return true;
    }
}
