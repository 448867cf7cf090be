using System.Security.Cryptography;
using System.Text;

namespace VAzir.Utils;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class Md5Utils
{
    public static string GetMd5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    public static string GetMd5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return GetMd5(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>The digest of the file's contents; null for a file whose name begins with "." (hidden files are skipped).</summary>
    public static string? GetMd5(FileInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.Name.StartsWith('.'))
            return null;
        using var stream = info.OpenRead();
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
