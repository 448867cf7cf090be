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

    /// <summary>
    /// The private key at <paramref name="path"/>, made there first when there is none (in folders made 0700). An
    /// existing key file or folder open to others is tightened to 0600/0700, with one line on
    /// <paramref name="warnings"/>; a key file that is a symbolic link is refused.
    /// </summary>
    public static string LoadOrCreate(string path, TextWriter? warnings = null)
    {
        if (!OperatingSystem.IsWindows() && Engine.PrivateFiles.IsLink(path))
            throw new InvalidOperationException($"The development key '{path}' is a symbolic link; give the key file itself.");
        if (!File.Exists(path))
            Create(path);
        if (Engine.PrivateFiles.Tighten(path) is { } tightened)
            warnings?.WriteLine($"the development key '{path}' was open to other users; {tightened}");
        return File.ReadAllText(path);
    }

    private static void Create(string path)
    {
        Engine.PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        // Written beside and moved into place: a key cut short would sign nothing and fail every later build.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = Engine.PrivateFiles.FileMode;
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
