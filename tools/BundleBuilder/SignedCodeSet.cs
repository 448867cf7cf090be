using System.IO.Compression;
using System.Security.Cryptography;
using Org.BouncyCastle.Asn1.X9;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace BundleBuilder;

/// <summary>One game code module as the launcher sees it: its name ("hotfixassembly" for the game module) and bytes.</summary>
public sealed record CodeModule(string Name, byte[] Bytes);

/// <summary>
/// A set of code modules with their manifest ("hotfix.manifest") and its ECDSA P-256 / SHA-256 signature
/// ("hotfix.manifest.sig", DER), ready to ship as the code zip or as the text assets of the bundle "Dll". The
/// signature is deterministic and the zip carries fixed times: the same modules and key give the same bytes.
/// </summary>
public sealed class SignedCodeSet
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    private SignedCodeSet(IReadOnlyList<CodeModule> modules, byte[] manifest, byte[] signature)
    {
        Modules = modules;
        Manifest = manifest;
        Signature = signature;
    }

    public IReadOnlyList<CodeModule> Modules { get; }

    public byte[] Manifest { get; }

    public byte[] Signature { get; }

    /// <summary>The modules, then the manifest and its signature: everything that ships.</summary>
    public IEnumerable<CodeModule> Files =>
        Modules.Append(new CodeModule(HotfixManifest.ManifestName, Manifest)).Append(new CodeModule(HotfixManifest.SignatureName, Signature));

    /// <summary>Lists and signs <paramref name="modules"/> with the private key in <paramref name="privateKeyPem"/>.</summary>
    public static SignedCodeSet Sign(IEnumerable<CodeModule> modules, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(modules);
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        var list = modules.ToList();
        if (list.Count == 0)
            throw new FormatException("There is no module to sign.");
        byte[] manifest = HotfixManifest.Describe(list.Select(m => new KeyValuePair<string, byte[]>(m.Name, m.Bytes))).ToBytes();
        return new SignedCodeSet(list, manifest, SignDeterministic(manifest, privateKeyPem));
    }

    /// <summary>Writes "hotfix.manifest" and "hotfix.manifest.sig" into <paramref name="folder"/>.</summary>
    public void WriteManifest(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, HotfixManifest.ManifestName), Manifest);
        File.WriteAllBytes(Path.Combine(folder, HotfixManifest.SignatureName), Signature);
    }

    // What every entry of the code zip says it was changed: the build's time would make each build's zip new.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The code zip: one deflated entry per file, at the archive's root, named as the launcher sees it.</summary>
    public byte[] ToZip()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in Files)
            {
                var entry = zip.CreateEntry(file.Name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(file.Bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Adds every file as a text asset named as the launcher sees it ("folder/name.bytes").</summary>
    public BundleContent AddTo(BundleContent bundle, string assetFolder)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        foreach (var file in Files)
            bundle.AddBytes(assetFolder.TrimEnd('/') + "/" + file.Name + ".bytes", file.Bytes);
        return bundle;
    }

    /// <summary>Writes every file as "name.bytes" into <paramref name="folder"/>, the sources of a "Dll" bundle.</summary>
    public void WriteBundleSources(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Files)
            File.WriteAllBytes(Path.Combine(folder, file.Name + ".bytes"), file.Bytes);
    }

    // ECDSA P-256 over SHA-256 with the nonce derived from the key and the message (RFC 6979), DER-encoded: the
    // platform's signer draws a random nonce, so the same manifest would sign to new bytes every build.
    private static byte[] SignDeterministic(byte[] data, string privateKeyPem)
    {
        byte[] d = PrivateScalarOf(privateKeyPem);
        try
        {
            var curve = ECNamedCurveTable.GetByName("P-256");
            var domain = new ECDomainParameters(curve.Curve, curve.G, curve.N, curve.H);
            var signer = new DsaDigestSigner(new ECDsaSigner(new HMacDsaKCalculator(new Sha256Digest())), new Sha256Digest(), StandardDsaEncoding.Instance);
            signer.Init(true, new ECPrivateKeyParameters(new Org.BouncyCastle.Math.BigInteger(1, d), domain));
            signer.BlockUpdate(data, 0, data.Length);
            return signer.GenerateSignature();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(d);
        }
    }

    // The key's private scalar, exported once; the caller zeroes it after use.
    private static byte[] PrivateScalarOf(string pem)
    {
        using var key = ECDsa.Create();
        ECParameters parameters;
        try
        {
            key.ImportFromPem(pem);
            // Throws for a public key alone, which cannot sign.
            parameters = key.ExportParameters(true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new FormatException("The signing key is not an unencrypted PEM ECDSA private key.", e);
        }
        if (parameters.Curve.Oid?.Value != P256Oid)
        {
            CryptographicOperations.ZeroMemory(parameters.D);
            throw new FormatException("The signing key is not an ECDSA P-256 key.");
        }
        return parameters.D!;
    }
}
