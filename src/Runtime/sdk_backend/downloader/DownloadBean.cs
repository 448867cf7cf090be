using System.Globalization;

namespace ZarnSpace;

/// <summary>One file for the SDK downloader: where it comes from, where it goes and what it must hash to.</summary>
public class DownloadBean
{
    /// <summary>Absolute path of the target file.</summary>
    public string localPath;

    /// <summary>Full URL of the file.</summary>
    public string url;

    /// <summary>Expected MD5 in hexadecimal; compared without regard to case.</summary>
    public string md5;

    /// <summary>The file's name as its list gives it; the downloader does not use it.</summary>
    public string name;

    /// <summary>Expected size in bytes; below 1 when none is given (the file is then fetched whole, without a range).</summary>
    public long size;

    /// <summary>Retries left for failures other than network failures.</summary>
    public int retryCount = 3;

    public DownloadBean(string url, string localPath, string md5, string name, long size, int retryCount)
    {
        this.url = url;
        this.localPath = localPath;
        this.md5 = md5;
        this.name = name;
        this.size = size;
        this.retryCount = retryCount;
    }

    public override string ToString() =>
        "DownloadBean{url='" + url + "', localPath='" + localPath + "', md5='" + md5 + "', name='" + name + "', size="
        + size.ToString(CultureInfo.InvariantCulture) + "}";
}
