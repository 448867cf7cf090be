using System.Security.Cryptography;
using System.Text;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>The account SDK's hashes, and the reading of remembered accounts sealed by earlier versions.</summary>
public static class QJEncrypts
{
    // Strict: a record that decrypts to bytes that are no UTF-8 text is not an account.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The text of a legacy record: Base64 of DES-CBC with PKCS#7 padding, key and IV both the ASCII bytes of
    /// <paramref name="sKey"/>. Only read: nothing is sealed this way any more.
    /// </summary>
    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="CryptographicException">Not sealed with this key, or damaged.</exception>
    /// <exception cref="ArgumentException">The key is not 8 ASCII characters.</exception>
    public static string DESDecrypt(string pToDecrypt, string sKey)
    {
        ArgumentNullException.ThrowIfNull(pToDecrypt);
        byte[] key = LegacyKey(sKey);
        byte[] cipher = Convert.FromBase64String(pToDecrypt);
#pragma warning disable CA5351 // Reading records written before the secure store; never used to seal.
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        return StrictUtf8.GetString(des.DecryptCbc(cipher, key, PaddingMode.PKCS7));
    }

    /// <summary>32 lower-case hex digits of the MD5 of the UTF-8 bytes.</summary>
    public static string md5(string str) => ZarnUtils.MD5(str);

    private static byte[] LegacyKey(string sKey)
    {
        if (sKey is not { Length: 8 } || sKey.Any(c => c > 0x7f))
            throw new ArgumentException("The account storage key must be 8 ASCII characters.", nameof(sKey));
        return Encoding.ASCII.GetBytes(sKey);
    }
}
