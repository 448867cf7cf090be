using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Seals secrets kept at rest (login tokens, remembered accounts) with AES-256-GCM under a random 32-byte key of this
/// installation. The key lives in a file only this user may read, under the user's configuration folder
/// (<c>$XDG_CONFIG_HOME</c>, by default <c>~/.config</c>, then company and product): a key file or folder found open
/// to others is tightened with a warning, and a key file that is a symbolic link is not used. This is file protection, not a
/// hardware-backed key store: whoever can read the user's files can read the key, so it keeps secrets out of
/// preference files, logs and backups of those, not away from the user's own account.
/// </summary>
public static class SecureStore
{
    public const string KeyFileName = "secure-store.key";

    // The text form: a version tag, then Base64 of nonce, cipher text and tag. The tag is also the associated data,
    // so a value cannot be passed off under another version.
    private const string Version = "ss1:";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private static readonly byte[] AssociatedData = Encoding.ASCII.GetBytes(Version);

    private static readonly object Gate = new();
    private static string? folder;
    private static string? keyFolder;
    private static byte[]? key;

    /// <summary>The folder of the key file; null (the default) is the user's configuration folder for this product.</summary>
    public static string? Folder
    {
        get => Volatile.Read(ref folder);
        set => Volatile.Write(ref folder, value);
    }

    /// <summary>The folder the key is taken from now.</summary>
    public static string KeyFolder => Folder ?? DefaultFolder();

    /// <summary>The sealed, versioned text form of <paramref name="text"/>.</summary>
    public static string Protect(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int plainLength = Encoding.UTF8.GetByteCount(text);
        var sealedBytes = new byte[NonceSize + plainLength + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        var cipher = sealedBytes.AsSpan(NonceSize, plainLength);
        RandomNumberGenerator.Fill(nonce);
        var plain = new byte[plainLength];
        try
        {
            Encoding.UTF8.GetBytes(text, plain);
            using var aes = new AesGcm(Key(), TagSize);
            aes.Encrypt(nonce, plain, cipher, sealedBytes.AsSpan(NonceSize + plainLength), AssociatedData);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        return Version + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Whether <paramref name="value"/> has the sealed text form (whether or not this installation can open it).</summary>
    public static bool IsSealed(string? value) => value != null && value.StartsWith(Version, StringComparison.Ordinal);

    /// <summary>
    /// The text sealed in <paramref name="value"/>, or null when it is empty, not a sealed value, damaged or sealed
    /// by another installation: callers treat such a value as absent.
    /// </summary>
    public static string? Unprotect(string? value)
    {
        if (string.IsNullOrEmpty(value) || !value.StartsWith(Version, StringComparison.Ordinal))
            return null;
        var encoded = value.AsSpan(Version.Length);
        var sealedBytes = new byte[encoded.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64Chars(encoded, sealedBytes, out int length) || length < NonceSize + TagSize)
            return null;
        int plainLength = length - NonceSize - TagSize;
        var plain = new byte[plainLength];
        try
        {
            using var aes = new AesGcm(Key(), TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, plainLength),
                sealedBytes.AsSpan(NonceSize + plainLength, TagSize), plain, AssociatedData);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>Drops the key held in memory, as a new run would; the next use reads the key file again.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            if (key != null)
                CryptographicOperations.ZeroMemory(key);
            key = null;
            keyFolder = null;
        }
    }

    private static byte[] Key()
    {
        string wanted = KeyFolder;
        lock (Gate)
        {
            if (key == null || keyFolder != wanted)
            {
                key = LoadOrCreate(wanted);
                keyFolder = wanted;
            }
            return key;
        }
    }

    private static byte[] LoadOrCreate(string dir)
    {
        string path = Path.Combine(dir, KeyFileName);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A link could hand the key to, or take it from, a file someone else chose.
                if (PrivateFiles.IsLink(path))
                {
                    Debug.LogWarning($"SecureStore: the key file '{path}' is a symbolic link and is not used; values sealed in this run will not be readable in the next.");
                    return RandomNumberGenerator.GetBytes(KeySize);
                }
                if (File.Exists(path) && PrivateFiles.Tighten(path) is { } tightened)
                    Debug.LogWarning($"SecureStore: the key file '{path}' was open to other users; {tightened}.");
            }
            if (TryRead(path) is { } existing)
                return existing;
            bool damaged = File.Exists(path);
            if (damaged)
                Debug.LogWarning($"SecureStore: the key file '{path}' is damaged; a new key replaces it and values sealed with the old one read as absent.");
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            return Write(dir, path, fresh, replace: damaged);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogWarning($"SecureStore: the key file '{path}' could not be used ({e.Message}); values sealed in this run will not be readable in the next.");
            return RandomNumberGenerator.GetBytes(KeySize);
        }
    }

    private static byte[]? TryRead(string path)
    {
        if (!File.Exists(path))
            return null;
        var bytes = File.ReadAllBytes(path);
        return bytes.Length == KeySize ? bytes : null;
    }

    private static byte[] Write(string dir, string path, byte[] fresh, bool replace)
    {
        PrivateFiles.CreateFolder(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, PrivateFiles.FolderMode);
        string temp = Path.Combine(dir, $".{KeyFileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = PrivateFiles.FileMode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(fresh);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: replace);
                return fresh;
            }
            catch (IOException) when (!replace && TryRead(path) is { } raced)
            {
                // Another process made the key first: every process of this install must share one.
                return raced;
            }
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private static string DefaultFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, Application.Sanitize(Application.companyName), Application.Sanitize(Application.productName));
    }
}
