using System.Security.Cryptography;

namespace SampleContent;

/// <summary>
/// The development key the sample's code manifest is signed with: an ECDSA P-256 private key (PEM, PKCS#8) kept in
/// the user's data folder, never in the repository, made on first use and readable by the user alone.
/// </summary>
public static class DevKeyPair
{
    public const string FileName = "code-sign.private.pem";

    /// <summary>The key file in the user's data folder ("~/.local/share/GameClient/dev-keys/" on Linux).</summary>
    public static string DefaultPath
    {
        get
        {
            string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(data))
                throw new InvalidOperationException("The user has no data folder for the development key; give one with --key.");
            return Path.Combine(data, "GameClient", "dev-keys", FileName);
        }
    }

    /// <summary>The private key at <paramref name="path"/>, made there first when there is none.</summary>
    public static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
            return File.ReadAllText(path);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        // Written beside and moved into place: a key cut short would sign nothing and fail every later build.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(temp, System.Text.Encoding.ASCII, options))
            file.Write(pem);
        try
        {
            // Another build may have made one meanwhile: theirs stands, so both sign with the same key.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
        return File.ReadAllText(path);
    }

    /// <summary>The public key (PEM "PUBLIC KEY") of a private key; throws <see cref="FormatException"/> for anything else.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new FormatException("The signing key is not an unencrypted PEM ECDSA private key.", e);
        }
        return key.ExportSubjectPublicKeyInfoPem();
    }
}
