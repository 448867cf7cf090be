/*
 * Carries the info, download and unpack outcomes of GameZipSDK, which itself implements this to
 * relay them to its listeners.
 */
namespace ZarnSpace;

/// <summary>What the zip-pack SDK reports, in slot order.</summary>
public interface GameZipListener
{
    /// <summary>
    /// totalSize can be positive with totalCount 0, when listed archives only await unpacking.
    /// </summary>
    void OnGameZipGetInfoSuc(string path, long totalSize, long totalCount);

    void OnGameZipGetInfoFail(string msg);

    void OnGameZipDownloadListFail(string msg);

    void OnGameZipDownloadSuc(string path);

    void OnGameZipDownloading(long downloadSize, long totalSize, long downloadCount, long totalCount, long speed);

    void OnGameZipDownloadFail(string msg);

    void OnResStartDecompress();

    void OnResDecompressIng(long decomSize, long totalSize);

    /// <summary>
    /// Directly follows OnResStartDecompress when nothing needs unpacking.
    /// </summary>
    void OnResDecompressSuc(string path);

    void OnResDecompressFail(string msg);
}
