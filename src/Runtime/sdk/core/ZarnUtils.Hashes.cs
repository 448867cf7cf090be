using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

public static partial class ZarnUtils
{
    /// <summary>MD5 of the UTF-8 text, 32 lower-case hex digits.</summary>
    public static string MD5(string content) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(content ?? string.Empty)));

    /// <summary>MD5 of the file's bytes; an error naming the cause when the file cannot be read.</summary>
    public static string GetMD5HashFromFile(string fileName, bool toUpper)
    {
        try
        {
            using var file = File.OpenRead(fileName);
            byte[] hash = System.Security.Cryptography.MD5.HashData(file);
            return toUpper ? Convert.ToHexString(hash) : Convert.ToHexStringLower(hash);
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    /// <summary>SHA-1 of the file's bytes, 40 lower-case hex digits; empty, with the cause on the console, when it cannot be read.</summary>
    public static string GetSHA1(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA1.HashData(file));
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return string.Empty;
        }
    }

    /// <summary>
    /// MD5 of "key=value&amp;..." in the map's own order (values URL-unescaped, "sign" left out) followed by
    /// <paramref name="signMd5"/>; null for a missing or empty map.
    /// </summary>
    public static string? GetSignNotOrder(Dictionary<string, string>? param, string signMd5)
    {
        if (param == null || param.Count == 0)
            return null;
        var sb = new StringBuilder();
        foreach (var (key, value) in param)
        {
            if (key == "sign")
                continue;
            sb.Append(key).Append('=').Append(WebRequest.UnEscapeURL(value ?? string.Empty)).Append('&');
        }
        if (sb.Length > 0)
            sb.Length--;
        if (!string.IsNullOrEmpty(signMd5))
            sb.Append(signMd5);
        return MD5(sb.ToString());
    }
}
