using System.Security.Cryptography;

/// <summary>
/// Decides whether a set of downloaded code files may run: the manifest must carry a valid signature by the boot
/// setting's public key, and the modules must be exactly those it lists, each with its listed SHA-256.
/// </summary>
public static class HotfixCodeCheck
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// Checks <paramref name="files"/> (modules and the two manifest files, in delivery order). On success
    /// <paramref name="modules"/> holds the modules alone, in the same order; otherwise <paramref name="reason"/> says why
    /// the set is refused.
    /// </summary>
    public static bool TryVerify(IReadOnlyList<KeyValuePair<string, byte[]>> files, string? publicKeyPem,
        out List<KeyValuePair<string, byte[]>> modules, out string reason)
    {
        modules = new List<KeyValuePair<string, byte[]>>();
        reason = Check(files, publicKeyPem, modules) ?? string.Empty;
        if (reason.Length == 0)
            return true;
        modules.Clear();
        return false;
    }

    private static string? Check(IReadOnlyList<KeyValuePair<string, byte[]>> files, string? publicKeyPem, List<KeyValuePair<string, byte[]>> modules)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
            return "no CodeSignPublicKey is set, so no game code may run";
        using var key = ImportPublicKey(publicKeyPem);
        if (key == null)
            return "CodeSignPublicKey is not a PEM \"PUBLIC KEY\" of an ECDSA P-256 key";

        byte[]? manifestBytes = null, signature = null;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, bytes) in files)
        {
            if (!names.Add(name))
                return $"'{name}' arrives twice";
            if (string.Equals(name, HotfixManifest.ManifestName, StringComparison.OrdinalIgnoreCase))
                manifestBytes = bytes;
            else if (string.Equals(name, HotfixManifest.SignatureName, StringComparison.OrdinalIgnoreCase))
                signature = bytes;
            else
                modules.Add(new(name, bytes));
        }
        if (manifestBytes == null)
            return $"{HotfixManifest.ManifestName} is missing";
        if (signature == null)
            return $"{HotfixManifest.SignatureName} is missing";
        if (!VerifySignature(key, manifestBytes, signature))
            return $"the signature of {HotfixManifest.ManifestName} does not verify";

        HotfixManifest manifest;
        try
        {
            manifest = HotfixManifest.Parse(manifestBytes);
        }
        catch (FormatException e)
        {
            return $"{HotfixManifest.ManifestName} is unreadable: {e.Message}";
        }
        var listed = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, hash) in manifest.Modules)
            listed[name] = hash;
        foreach (var (name, bytes) in modules)
        {
            if (!listed.TryGetValue(name, out var hash))
                return $"'{name}' is not listed in {HotfixManifest.ManifestName}";
            if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(hash))
                return $"'{name}' does not match its hash in {HotfixManifest.ManifestName}";
        }
        foreach (var (name, _) in manifest.Modules)
        {
            if (!names.Contains(name))
                return $"'{name}', listed in {HotfixManifest.ManifestName}, is missing";
        }
        return null;
    }

    private static ECDsa? ImportPublicKey(string pem)
    {
        // Only a public key: a private key pasted into a boot setting is refused rather than used.
        if (!PemEncoding.TryFind(pem, out var fields) || !pem.AsSpan()[fields.Label].SequenceEqual("PUBLIC KEY"))
            return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pem[fields.Base64Data]), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value == P256Oid)
                return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
        }
        key.Dispose();
        return null;
    }

    private static bool VerifySignature(ECDsa key, byte[] data, byte[] signature)
    {
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
