namespace ZarnSpace;

// The unpack step: every archive of the folder not unpacked yet, checked against its listed MD5 first.
public sealed partial class GameZipSDK
{
    /// <summary>Unpacks every ".zip" directly in <paramref name="resDir"/> that the record does not name; answers through slots 6 to 9.</summary>
    internal void DoUnZip(string resDir)
    {
        innerListener?.OnResStartDecompress();
        var paths = ToUnpack(resDir);
        if (paths.Count == 0)
        {
            Log.i("没有文件需要解压");
            innerListener?.OnResDecompressSuc(resDir);
            return;
        }
        var helper = ZarnZipHelper.Instance;
        if (helper == null)
        {
            innerListener?.OnResDecompressFail(UnzipJob.EntryFailed);
            return;
        }
        helper.UnZipFiles(paths, false, OnIng, OnCompleted, OnException, ListedMd5s(), DeleteFailed);
    }

    private void OnIng(long decomSize, long totalSize) => innerListener?.OnResDecompressIng(decomSize, totalSize);

    private void OnCompleted(string path) => innerListener?.OnResDecompressSuc(path);

    private void OnException(string msg) => innerListener?.OnResDecompressFail(msg);

    // An archive on disk at its listed size is trusted by the need test; before it is unpacked its MD5 must match
    // too, unless the downloader has just checked it.
    private Dictionary<string, string> ListedMd5s()
    {
        var md5s = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bean in GameZipCache.GetInstance().ParseListSetting() ?? new List<DownloadBean>())
        {
            string path = Path.GetFullPath(bean.localPath);
            if (bean.md5.Length > 0 && !verified.Contains(path))
                md5s[path] = bean.md5;
        }
        verified.Clear();
        return md5s;
    }

    // An archive that cannot be unpacked goes, so that the next update fetches it again instead of trusting it.
    private static void DeleteFailed(string archive)
    {
        if (archive.Length == 0)
            return;
        try
        {
            File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.e(e.Message);
        }
    }
}
