/*
 * Checks how a delivered set of code files is held against its signed manifest. A test builds the
 * set with SignedSet, which signs whatever manifest text it gets with a key pair made for the
 * test, and passes it to HotfixCodeCheck.TryVerify with the matching public key. The signature
 * therefore fits in these tests, and a refusal has to come from the manifest's content or from the
 * file names.
 */
using System.Security.Cryptography;
using System.Text;

namespace RuntimeTests.Launcher.Tasks;

public sealed class HotfixCodeCheckTests : IDisposable
{
    /// <summary>
    /// Digest of "code", the content SignedSet gives to its modules, so an entry with this hash
    /// matches whichever of them it names.
    /// </summary>
    private static readonly string Hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("code")));
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => key.Dispose();

    /// <summary>
    /// The signature covers the same bytes that are added as the manifest, so a malformed manifest
    /// still carries a valid signature. The modules come first, in the order given.
    /// </summary>
    private List<KeyValuePair<string, byte[]>> SignedSet(string manifestJson, params string[] modules)
    {
        byte[] manifest = Encoding.UTF8.GetBytes(manifestJson);
        var files = modules.Select(m => new KeyValuePair<string, byte[]>(m, Encoding.UTF8.GetBytes("code"))).ToList();
        files.Add(new("hotfix.manifest", manifest));
        files.Add(new("hotfix.manifest.sig", key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)));
        return files;
    }

    private static string Entry(string name, string hash) => "{\"name\":\"" + name + "\",\"sha256\":\"" + hash + "\"}";

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"modules\":[]}")]
    [InlineData("{\"version\":2,\"modules\":[]}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"modules\":[{\"name\":\"a.dll\"}]}")]
    [InlineData("{\"version\":1,\"modules\":[{\"name\":\"a.dll\",\"sha256\":\"abc\"}]}")]
    [InlineData("{\"version\":1,\"modules\":[{\"name\":\"a.dll\",\"sha256\":\"zz" + "00000000000000000000000000000000000000000000000000000000000000\"}]}")]
    public void A_signed_manifest_in_another_format_is_refused_as_unreadable(string manifestJson)
    {
        var files = SignedSet(manifestJson);

        Assert.False(HotfixCodeCheck.TryVerify(files, key.ExportSubjectPublicKeyInfoPem(), out var modules, out string reason));
        Assert.StartsWith("hotfix.manifest is unreadable: ", reason, StringComparison.Ordinal);
        Assert.Empty(modules);
    }

    [Theory]
    [InlineData("a.dll", "A.DLL", "'A.DLL' is listed twice")]
    [InlineData("bin/a.dll", null, "'bin/a.dll' is not a module name")]
    [InlineData("hotfix.manifest.sig", null, "'hotfix.manifest.sig' is the manifest's own file")]
    [InlineData("", null, "'' is not a module name")]
    public void A_manifest_must_name_each_module_once_by_its_file_name(string first, string? second, string reason)
    {
        // No module file is delivered here, so the reason must come from the entries themselves.
        // "a.dll" and "A.DLL" count as one name.
        string entries = Entry(first, Hash) + (second == null ? "" : "," + Entry(second, Hash));
        var files = SignedSet("{\"version\":1,\"modules\":[" + entries + "]}");

        Assert.False(HotfixCodeCheck.TryVerify(files, key.ExportSubjectPublicKeyInfoPem(), out _, out string why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_matching_its_manifest_passes_with_the_modules_alone_in_delivery_order_whatever_their_letter_case()
    {
        // Manifest and delivery differ in both order and letter case; the result must keep the
        // delivery's order and spelling.
        var files = SignedSet("{\"version\":1,\"modules\":[" + Entry("b.dll", Hash) + "," + Entry("HotfixAssembly", Hash) + "]}", "hotfixassembly", "B.dll");

        Assert.True(HotfixCodeCheck.TryVerify(files, key.ExportSubjectPublicKeyInfoPem(), out var modules, out string reason), reason);
        Assert.Equal(["hotfixassembly", "B.dll"], modules.Select(m => m.Key));
    }

    [Fact]
    public void A_file_name_that_arrives_twice_refuses_the_set()
    {
        // Both files have the content the one entry expects, so the refusal rests on the names
        // alone, and the later spelling is the one reported.
        var files = SignedSet("{\"version\":1,\"modules\":[" + Entry("a.dll", Hash) + "]}", "a.dll", "A.dll");

        Assert.False(HotfixCodeCheck.TryVerify(files, key.ExportSubjectPublicKeyInfoPem(), out _, out string reason));
        Assert.Equal("'A.dll' arrives twice", reason);
    }
}
