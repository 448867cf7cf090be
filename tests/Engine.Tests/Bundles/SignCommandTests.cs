/*
 * Runs the builder's sign command through CommandLine.Run and inspects the exit code, the messages
 * and the files it leaves. The Sign helper captures both output streams, and KeyFile puts a PEM
 * text on disk for the --key option. A successful run is checked from both ends: the manifest and
 * signature are read directly, and the zip is passed to HotfixCodeCheck with the matching public
 * key. The exit codes expected here are 0 for success, 1 for a failed signing and 2 for a bad
 * command line.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using BundleBuilder;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Bundles;

/// <summary>The builder's sign command, run in process on module files and a key pair made for the test.</summary>
public sealed class SignCommandTests : IDisposable
{
    private readonly TestAssets.TempFolder temp = new();
    /// <summary>
    /// A new key pair for each test; its public half later verifies what the command signed with
    /// the private half.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        key.Dispose();
        temp.Dispose();
    }

    private (int Code, string Output, string Error) Sign(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(["sign", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A random file name lets one test write several keys without overwriting an earlier one.
    /// </summary>
    private string KeyFile(string pem) => temp.Write("keys/" + Guid.NewGuid().ToString("N") + ".pem", pem);

    [Fact]
    public void Signing_writes_the_manifest_the_code_zip_and_the_bundle_sources_that_the_launcher_accepts()
    {
        string game = temp.Write("bin/hotfixassembly.dll", GameModules.Game);
        string shared = temp.Write("bin/GameShared.dll", GameModules.Shared);
        string outFolder = Path.Combine(temp.Path, "out");
        string zipPath = Path.Combine(temp.Path, "cdn/code.zip");
        string sources = Path.Combine(temp.Path, "Dll");

        var (code, output, error) = Sign("--key", KeyFile(key.ExportPkcs8PrivateKeyPem()), "--game", game, shared, "--out", outFolder,
            "--zip", zipPath, "--bundle-sources", sources);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("2 modules", output, StringComparison.Ordinal);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(outFolder, "hotfix.manifest"))))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            var modules = doc.RootElement.GetProperty("modules").EnumerateArray().ToList();
            // The game module is listed under its fixed name without an extension, while other
            // modules keep their file names.
            Assert.Equal(["hotfixassembly", "GameShared.dll"], modules.Select(m => m.GetProperty("name").GetString()));
            // The manifest stores the hash as lower-case hex, so the expected text must be lower
            // case too.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(GameModules.Game)), modules[0].GetProperty("sha256").GetString());
        }
        // The signature is DER over the manifest's bytes, as openssl dgst -sha256 -sign writes it.
        Assert.True(key.VerifyData(File.ReadAllBytes(Path.Combine(outFolder, "hotfix.manifest")), File.ReadAllBytes(Path.Combine(outFolder, "hotfix.manifest.sig")),
            HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

        using var zip = ZipFile.OpenRead(zipPath);
        // Entries are copied out in full and in zip order, since both the order and the bytes are
        // checked below.
        var files = zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            return new KeyValuePair<string, byte[]>(e.FullName, copy.ToArray());
        }).ToList();
        Assert.Equal(["hotfixassembly", "GameShared.dll", "hotfix.manifest", "hotfix.manifest.sig"], files.Select(f => f.Key));
        // The reason is passed as the assertion message, so a rejection explains itself in the
        // test output.
        Assert.True(HotfixCodeCheck.TryVerify(files, key.ExportSubjectPublicKeyInfoPem(), out var checkedModules, out string reason), reason);
        Assert.Equal(["hotfixassembly", "GameShared.dll"], checkedModules.Select(m => m.Key));
        // Directory.GetFiles promises no order, so the names are sorted ordinally. That puts the
        // capital G first, and the dot in hotfix.manifest before the a in hotfixassembly.
        Assert.Equal(["GameShared.dll.bytes", "hotfix.manifest.bytes", "hotfix.manifest.sig.bytes", "hotfixassembly.bytes"],
            Directory.GetFiles(sources).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_key_that_is_not_an_unencrypted_p256_private_key_fails_the_signing_and_writes_nothing()
    {
        string module = temp.Write("bin/hotfixassembly", GameModules.Game);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string outFolder = Path.Combine(temp.Path, "out");

        // In turn: a private key on the wrong curve, the public half of a valid key, and text that
        // is no PEM at all.
        foreach (var pem in new[] { p384.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem(), "not a key" })
        {
            var (code, _, error) = Sign("--key", KeyFile(pem), module, "--out", outFolder);

            Assert.Equal(1, code);
            Assert.StartsWith("sign failed: ", error, StringComparison.Ordinal);
            // The PEM header of a private key contains this word, so finding it would mean that
            // key text had leaked into the message.
            Assert.DoesNotContain("PRIVATE", error, StringComparison.Ordinal);
        }
        // Checked once after the loop, so none of the three attempts may have created the folder.
        Assert.False(Directory.Exists(outFolder));
    }

    /// <summary>
    /// In turn: no module, no key, and an unknown option. k.pem is never created, so code 2 instead
    /// of 1 shows that the arguments are judged before the key is read.
    /// </summary>
    [Theory]
    [InlineData("--key k.pem")]
    [InlineData("module.dll")]
    [InlineData("--key k.pem --bogus module.dll")]
    public void A_bad_command_line_shows_the_usage(string commandLine)
    {
        var (code, _, error) = Sign(commandLine.Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(SignCommand.Usage, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_module_is_listed_first_wherever_game_stands_and_the_others_keep_their_order()
    {
        string game = temp.Write("bin/game.dll", GameModules.Game);
        string shared = temp.Write("bin/GameShared.dll", GameModules.Shared);
        // Extra.dll has the same bytes as GameShared.dll under another name, which is allowed:
        // modules are told apart by name, not by content.
        string extra = temp.Write("bin/Extra.dll", GameModules.Shared);
        string outFolder = Path.Combine(temp.Path, "out");

        var (code, _, error) = Sign("--key", KeyFile(key.ExportPkcs8PrivateKeyPem()), extra, shared, "--game", game, "--out", outFolder);

        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(outFolder, "hotfix.manifest")));
        // game.dll appears as hotfixassembly, so --game sets the listed name as well as the first
        // place.
        Assert.Equal(["hotfixassembly", "Extra.dll", "GameShared.dll"],
            doc.RootElement.GetProperty("modules").EnumerateArray().Select(m => m.GetProperty("name").GetString()));
    }

    [Fact]
    public void Two_modules_of_one_name_cannot_be_signed()
    {
        // The folders differ, but a module is listed by its file name alone, so the two collide.
        string a = temp.Write("a/GameShared.dll", GameModules.Shared);
        string b = temp.Write("b/GameShared.dll", GameModules.Shared);

        var (code, _, error) = Sign("--key", KeyFile(key.ExportPkcs8PrivateKeyPem()), a, b, "--out", temp.Path);

        Assert.Equal(1, code);
        Assert.Contains("'GameShared.dll' is named twice", error, StringComparison.Ordinal);
    }
}
