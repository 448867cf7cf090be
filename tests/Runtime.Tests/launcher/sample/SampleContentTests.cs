using System.IO.Compression;
using System.Security.Cryptography;
using Engine;
using RemotePackage;
using SampleContent;
using TestPeers;
using RuntimeTests.Packages;
using XOrinCore;

namespace RuntimeTests.Launcher.Sample;

public class SampleContentTests
{
    private static BuiltContent Content => SampleContentFixture.Content;

    [Fact]
    public void The_build_serves_every_bundle_as_a_package_beside_the_versioned_manifest_configuration_and_code_zip()
    {
        string[] bundles = ["Dll", "Shader", "UI/Game", "UI/GameManager", "UI/Second"];
        Assert.Equal(bundles, Content.Info.Bundles);
        Assert.Equal("0.0.1", Content.Info.Version);
        Assert.Equal("0.0.1/hotfix.zip", Content.Info.CodeZip);
        // Exactly what a content server holds: no sources, no key.
        var served = Directory.EnumerateFiles(Content.Served, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Content.Served, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(bundles.Select(b => "StreamingAssets/" + b).Concat(["0.0.1/database", "0.0.1/ABConfig.bytes", "0.0.1/hotfix.zip"]).Order(StringComparer.Ordinal), served);
        Assert.DoesNotContain(Directory.EnumerateFiles(Content.Folder, "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f, System.Text.Encoding.Latin1).Contains("PRIVATE KEY", StringComparison.Ordinal));

        var config = RemoteResConfig.FromFile(Content.File("0.0.1/ABConfig.bytes"));
        Assert.Equal(bundles, config.PackageList!.Select(p => p.Path));
        foreach (var package in config.PackageList!)
        {
            using var file = File.OpenRead(Content.File("StreamingAssets/" + package.Path));
            Assert.Equal(file.Length, (long)package.Size);
            Assert.Equal(PackageUtils.StreamCrc(file), package.Crc);
        }

        using var engine = new HeadlessEngine();
        var database = AssetBundle.LoadFromFile(Content.File("0.0.1/database"))!;
        var manifest = database.LoadAsset<ABManifest>("abdatabase")!;
        manifest.Initialize();
        Assert.Equal(bundles, manifest.abInfos!.Select(b => b.Name));
        Assert.Equal(bundles, manifest.abInfos!.Select(b => b.OriginName));
        foreach (var (asset, bundle) in new[]
        {
            ("UI/GameManager/GameManager", "UI/GameManager"), ("UI/Game/MainScreen", "UI/Game"), ("UI/Game/banner", "UI/Game"),
            ("UI/Second/SecondScreen", "UI/Second"), ("UI/Second/picture", "UI/Second"),
            ("Shader/SampleUI", "Shader"), ("Dll/hotfixassembly", "Dll"), ("Dll/hotfix.manifest", "Dll"),
        })
            Assert.Equal(bundle, manifest.abInfos![manifest.GetAssetData(asset.ToLowerInvariant())!.ABIndex].Name);
    }

    public static TheoryData<string> Carriers => new() { "code zip", "bundle Dll" };

    [Theory]
    [MemberData(nameof(Carriers))]
    public void Both_code_carriers_pass_the_launchers_own_check_with_the_builds_public_key_and_no_other(string carrier)
    {
        using var engine = new HeadlessEngine();
        var files = carrier == "code zip" ? ZipFiles() : BundleFiles();

        Assert.True(HotfixCodeCheck.TryVerify(files, Content.Info.PublicKeyPem, out var modules, out string reason), reason);
        var byName = modules.ToDictionary(m => m.Key, m => m.Value);
        Assert.Equal(["SampleGame.Shared.dll", "hotfixassembly"], byName.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContentBuild.DefaultSampleFolder, "hotfixassembly.dll")), byName["hotfixassembly"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContentBuild.DefaultSampleFolder, "SampleGame.Shared.dll")), byName["SampleGame.Shared.dll"]);

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(HotfixCodeCheck.TryVerify(files, other.ExportSubjectPublicKeyInfoPem(), out _, out reason));
        Assert.Equal("the signature of hotfix.manifest does not verify", reason);
    }

    private static List<KeyValuePair<string, byte[]>> ZipFiles()
    {
        using var zip = ZipFile.OpenRead(Content.File(Content.Info.CodeZip));
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var bytes = new MemoryStream();
            s.CopyTo(bytes);
            return new KeyValuePair<string, byte[]>(e.FullName, bytes.ToArray());
        }).ToList();
    }

    private static List<KeyValuePair<string, byte[]>> BundleFiles() =>
        AssetBundle.LoadFromFile(Content.File("StreamingAssets/Dll"))!.LoadAllAssets<TextAsset>()
            .Select(t => new KeyValuePair<string, byte[]>(t.name, t.bytes)).ToList();

    [Fact]
    public void A_rebuild_replaces_the_whole_content_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sample-rebuild-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var second = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            SampleContentBuild.Run(folder, first.ExportPkcs8PrivateKeyPem(), version: "0.0.1");
            File.WriteAllText(Path.Combine(folder, "www", "stray.txt"), "left over");

            var info = SampleContentBuild.Run(folder, second.ExportPkcs8PrivateKeyPem(), version: "0.0.2");

            Assert.False(File.Exists(Path.Combine(folder, "www", "stray.txt")));
            Assert.False(Directory.Exists(Path.Combine(folder, "www", "0.0.1")));
            Assert.True(File.Exists(Path.Combine(folder, "www", "0.0.2", "database")));
            Assert.Equal(second.ExportSubjectPublicKeyInfoPem(), info.PublicKeyPem);
            Assert.Equal(("0.0.2", info.PublicKeyPem), (ContentInfo.Read(folder).Version, ContentInfo.Read(folder).PublicKeyPem));
            Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "*"));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Import_settings_go_in_with_their_file_and_those_of_a_missing_file_are_reported()
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-sidecars-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            string second = Path.Combine(sample, "Content", "UI", "Second");
            File.WriteAllText(Path.Combine(second, "picture.png.meta.json"), "{\"filterMode\":\"Point\"}");
            File.WriteAllText(Path.Combine(second, "gone.png.meta.json"), "{\"filterMode\":\"Point\"}");
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var untaken = new List<string>();

            var info = SampleContentBuild.Run(Path.Combine(root, "out"), key.ExportPkcs8PrivateKeyPem(), sample, untaken: untaken.Add);

            Assert.Equal(["UI/Second/gone.png.meta.json"], untaken);
            using var engine = new HeadlessEngine();
            var bundle = AssetBundle.LoadFromFile(Path.Combine(root, "out", "www", "StreamingAssets", "UI", "Second"))!;
            Assert.Equal(FilterMode.Point, bundle.LoadAsset<Texture2D>("picture")!.filterMode);
            Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.Contains("meta", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A copy of the built sample to edit: both modules and "Content/".
    private static string SampleCopy(string root)
    {
        string sample = Path.Combine(root, "sample");
        foreach (string file in Directory.EnumerateFiles(SampleContentBuild.DefaultSampleFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(sample, Path.GetRelativePath(SampleContentBuild.DefaultSampleFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return sample;
    }

    public static TheoryData<string, Action<string>, bool> Edits => new()
    {
        { "nothing", _ => { }, false },
        { "the same bytes written again", s => File.WriteAllBytes(Path.Combine(s, "Content", "Shader", "SampleUI.shader"), File.ReadAllBytes(Path.Combine(s, "Content", "Shader", "SampleUI.shader"))), false },
        { "a template edited", s => File.AppendAllText(Path.Combine(s, "Content", "UI", "Game", "MainScreen.prefab.json"), " "), true },
        { "a file added", s => File.WriteAllText(Path.Combine(s, "Content", "UI", "Game", "notes.txt"), "x"), true },
        { "a file renamed", s => File.Move(Path.Combine(s, "Content", "Shader", "SampleUI.shader"), Path.Combine(s, "Content", "Shader", "Other.shader")), true },
        { "the game code changed", s => File.AppendAllText(Path.Combine(s, SampleContentBuild.GameModuleFile), "\0"), true },
        { "the shared code changed", s => File.AppendAllText(Path.Combine(s, SampleContentBuild.SharedModuleFile), "\0"), true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_content_version_follows_what_the_content_is_made_of(string edit, Action<string> change, bool newVersion)
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            string publicKey = key.ExportSubjectPublicKeyInfoPem();
            string before = SampleContentBuild.ContentVersion(sample, publicKey);

            change(sample);

            string after = SampleContentBuild.ContentVersion(sample, publicKey);
            Assert.True(newVersion == (before != after), edit);
            SampleContentBuild.CheckVersion(after);
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Assert.NotEqual(after, SampleContentBuild.ContentVersion(sample, other.ExportSubjectPublicKeyInfoPem()));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_folder_of_the_content_is_a_bundle_and_a_file_no_bundle_takes_is_reported()
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-folders-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            string content = Path.Combine(sample, "Content");
            string third = Path.Combine(content, "UI", "Third");
            Directory.CreateDirectory(Path.Combine(third, "Icons"));
            File.Copy(Path.Combine(content, "UI", "Game", "MainScreen.prefab.json"), Path.Combine(third, "ThirdScreen.prefab.json"));
            File.WriteAllText(Path.Combine(third, "Icons", "list.txt"), "icons");
            File.WriteAllText(Path.Combine(content, "stray.txt"), "in no folder");
            File.WriteAllText(Path.Combine(third, "half.txt.tmp"), "left by an editor");
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var untaken = new List<string>();

            var info = SampleContentBuild.Run(Path.Combine(root, "out"), key.ExportPkcs8PrivateKeyPem(), sample, untaken: untaken.Add);

            // A folder inside a bundle's folder goes into that bundle.
            Assert.Equal(["Dll", "Shader", "UI/Game", "UI/GameManager", "UI/Second", "UI/Third"], info.Bundles);
            Assert.Equal(["stray.txt", "UI/Third/half.txt.tmp"], untaken);
            Assert.Equal(SampleContentBuild.ContentVersion(sample, DevKeyPair.PublicKeyOf(key.ExportPkcs8PrivateKeyPem())), info.Version);
            Assert.StartsWith("dev-", info.Version);

            using var engine = new HeadlessEngine();
            var database = AssetBundle.LoadFromFile(Path.Combine(root, "out", "www", info.Version, "database"))!;
            var manifest = database.LoadAsset<ABManifest>("abdatabase")!;
            manifest.Initialize();
            foreach (var (asset, bundle) in new[] { ("UI/Third/ThirdScreen", "UI/Third"), ("UI/Third/Icons/list", "UI/Third"), ("UI/Second/SecondScreen", "UI/Second"), ("UI/Game/MainScreen", "UI/Game") })
                Assert.Equal(bundle, manifest.abInfos![manifest.GetAssetData(asset.ToLowerInvariant())!.ABIndex].Name);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_same_sample_and_key_build_the_same_bytes_file_by_file()
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-same-" + Guid.NewGuid().ToString("N"));
        try
        {
            SampleContentBuild.Run(Path.Combine(root, "a"), Content.PrivateKeyPem, version: "0.0.1");
            SampleContentBuild.Run(Path.Combine(root, "b"), Content.PrivateKeyPem, version: "0.0.1");

            var a = ServedFiles(Path.Combine(root, "a"));
            Assert.Equal(a.Keys, ServedFiles(Path.Combine(root, "b")).Keys);
            Assert.All(a, f => Assert.True(f.Value.SequenceEqual(ServedFiles(Path.Combine(root, "b"))[f.Key]), f.Key + " differs"));
            Assert.Equal(ServedFiles(Content.Folder).Keys, a.Keys);
            Assert.All(a, f => Assert.True(f.Value.SequenceEqual(ServedFiles(Content.Folder)[f.Key]), f.Key + " differs from the fixture's"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string, Action<string>, string[]> BundleEdits => new()
    {
        { "a template edited", s => File.AppendAllText(Path.Combine(s, "Content", "UI", "Game", "MainScreen.prefab.json"), " "), ["UI/Game"] },
        { "a picture added", s => File.Copy(Path.Combine(s, "Content", "UI", "Second", "picture.png"), Path.Combine(s, "Content", "UI", "Second", "picture2.png")), ["UI/Second"] },
        { "the game code changed", s => File.AppendAllText(Path.Combine(s, SampleContentBuild.GameModuleFile), "\0"), ["Dll"] },
    };

    [Theory]
    [MemberData(nameof(BundleEdits))]
    public void An_edit_changes_the_bytes_of_the_bundle_that_holds_it_alone(string edit, Action<string> change, string[] changed)
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-edit-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            SampleContentBuild.Run(Path.Combine(root, "before"), Content.PrivateKeyPem, sample);
            change(sample);
            SampleContentBuild.Run(Path.Combine(root, "after"), Content.PrivateKeyPem, sample);

            var before = ServedFiles(Path.Combine(root, "before"));
            var after = ServedFiles(Path.Combine(root, "after"));
            var packages = Content.Info.Bundles.Select(b => "StreamingAssets/" + b).ToList();
            Assert.Equal(packages, packages.Where(after.ContainsKey));
            Assert.True(changed.Select(b => "StreamingAssets/" + b).SequenceEqual(packages.Where(p => !before[p].SequenceEqual(after[p]))), edit);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Every file a content build serves, by its path on the content server.
    private static Dictionary<string, byte[]> ServedFiles(string contentFolder)
    {
        string served = ContentInfo.ServedFolder(contentFolder);
        return Directory.EnumerateFiles(served, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(served, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
    }

    [Fact]
    public void The_sample_modules_carry_their_symbols()
    {
        foreach (string module in new[] { SampleContentBuild.GameModuleFile, SampleContentBuild.SharedModuleFile })
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(Path.Combine(SampleContentBuild.DefaultSampleFolder, module)));
            Assert.Contains(pe.ReadDebugDirectory(), e => e.Type == System.Reflection.PortableExecutable.DebugDirectoryEntryType.EmbeddedPortablePdb);
        }
    }

    public static TheoryData<string, string, string, string, string> SourceMistakes => new()
    {
        { "an unknown component type", "UI/Second/SecondScreen.prefab.json", "\"Engine.RectMask2D\"", "\"Engine.RectMask3D\"", "unknown component type 'Engine.RectMask3D' on 'SecondScreen/List/Viewport'" },
        { "an unknown game component type", "UI/GameManager/GameManager.prefab.json", "\"SampleGame.GameManager\"", "\"SampleGame.GameManger\"", "unknown component type 'SampleGame.GameManger' on 'GameManager'" },
        { "an unknown field", "UI/Second/SecondScreen.prefab.json", "\"m_FontSize\": 44", "\"m_FontSzie\": 44", "Engine.Text on 'SecondScreen/Title' has no saved field 'm_FontSzie'" },
        { "an unknown field of the game's", "UI/Second/SecondScreen.prefab.json", "\"backLabel\":", "\"backLable\":", "SampleGame.SecondScreen on 'SecondScreen' has no saved field 'backLable'" },
        { "an unknown field in plain data", "UI/Second/SecondScreen.prefab.json", "\"padding\": 4", "\"paddin\": 4", "field 'mItemPrefabDataList': XOrinCore.ItemPrefabConfData has no saved field 'paddin'" },
        { "a $ref to no object", "UI/Second/SecondScreen.prefab.json", "\"$ref\": \"Counter\"", "\"$ref\": \"Countr\"", "SampleGame.SecondScreen on 'SecondScreen', field 'counter': reference 'Countr' finds no object in the template" },
        { "a $ref to an object without the component", "UI/Game/MainScreen.prefab.json", "\"title\": { \"$ref\": \"Title\" }", "\"title\": { \"$ref\": \"Banner\" }", "field 'title': reference 'Banner' finds 'MainScreen/Banner', which has no Text" },
        { "a JSON syntax error", "UI/GameManager/GameManager.prefab.json", "\"components\"", ",\"components\"", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(SourceMistakes))]
    public void A_mistake_in_a_source_fails_the_build_naming_the_source_file_and_its_line(string mistake, string file, string find, string replace, string named)
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-mistake-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            // The sources as a developer edits them, apart from the built sample's copy.
            string sources = Path.Combine(root, "samples", "Content");
            CopyTree(Path.Combine(sample, "Content"), sources);
            string path = Path.Combine(sources, file.Replace('/', Path.DirectorySeparatorChar));
            string text = File.ReadAllText(path);
            Assert.Contains(find, text);
            text = text.Replace(find, replace, StringComparison.Ordinal);
            File.WriteAllText(path, text);
            int line = text.Split('\n').ToList().FindIndex(l => l.Contains(replace, StringComparison.Ordinal)) + 1;
            string output = Path.Combine(root, "out");

            var e = Assert.Throws<FormatException>(() => SampleContentBuild.Run(output, Content.PrivateKeyPem, sample, contentFolder: sources));

            Assert.True(e.Message.Contains($"{path}:{line}:", StringComparison.Ordinal) && e.Message.Contains(named, StringComparison.Ordinal), $"{mistake}: {e.Message}");
            Assert.Equal(2, e.Message.Split('\n').Length);
            Assert.False(Directory.Exists(output));
            Assert.Empty(Directory.GetDirectories(root, "out*"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(SampleContentBuild.GameModuleFile)]
    [InlineData(SampleContentBuild.SharedModuleFile)]
    public void A_module_that_is_no_assembly_fails_the_build_with_a_format_error_before_anything_is_written(string module)
    {
        string root = Path.Combine(Path.GetTempPath(), "sample-badmodule-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sample = SampleCopy(root);
            string path = Path.Combine(sample, module);
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);
            string output = Path.Combine(root, "out");

            var e = Assert.Throws<FormatException>(() => SampleContentBuild.Run(output, Content.PrivateKeyPem, sample));

            Assert.Contains(module, e.Message, StringComparison.Ordinal);
            Assert.False(Directory.Exists(output));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("0.0.1/../..")]
    [InlineData("a b")]
    [InlineData("$v")]
    public void A_version_that_is_no_plain_folder_name_is_refused_before_anything_is_written(string version)
    {
        string folder = Path.Combine(Path.GetTempPath(), "sample-version-" + Guid.NewGuid().ToString("N"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        Assert.Throws<FormatException>(() => SampleContentBuild.Run(folder, key.ExportPkcs8PrivateKeyPem(), version: version));

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_development_key_is_made_once_readable_by_its_user_alone_and_then_reused()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dev-key-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "keys", DevKeyPair.FileName);
        try
        {
            string made = DevKeyPair.LoadOrCreate(path);
            string again = DevKeyPair.LoadOrCreate(path);

            Assert.Equal(made, again);
            Assert.StartsWith("-----BEGIN PRIVATE KEY-----", made);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            }
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
            using var key = ECDsa.Create();
            key.ImportFromPem(made);
            Assert.Equal(key.ExportSubjectPublicKeyInfoPem(), DevKeyPair.PublicKeyOf(made));
            Assert.Throws<FormatException>(() => DevKeyPair.PublicKeyOf(key.ExportSubjectPublicKeyInfoPem()));
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    private const UnixFileMode UserFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserFolder = UserFile | UnixFileMode.UserExecute;
    private const UnixFileMode Readable = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Enterable = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public static TheoryData<string, UnixFileMode, UnixFileMode, bool> DevKeyModes => new()
    {
        { "0644 in a 0755 folder", UserFile | Readable, UserFolder | Enterable, true },
        { "0600 in a 0755 folder", UserFile, UserFolder | Enterable, true },
        { "0600 in a 0700 folder", UserFile, UserFolder, false },
    };

    [Theory]
    [MemberData(nameof(DevKeyModes))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_existing_development_key_open_to_others_is_tightened_with_one_warning(string why, UnixFileMode file, UnixFileMode folder, bool warned)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "keys", DevKeyPair.FileName);
        string made = DevKeyPair.LoadOrCreate(path);
        File.SetUnixFileMode(path, file);
        File.SetUnixFileMode(Path.GetDirectoryName(path)!, folder);
        var warnings = new StringWriter();

        Assert.Equal(made, DevKeyPair.LoadOrCreate(path, warnings));
        Assert.Equal(made, DevKeyPair.LoadOrCreate(path, warnings));

        Assert.Equal(UserFile, File.GetUnixFileMode(path));
        Assert.Equal(UserFolder, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == (warned ? 1 : 0), why + ": " + warnings);
        Assert.All(lines, l => Assert.Contains("was open to other users", l));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_development_key_that_is_a_symbolic_link_is_refused()
    {
        using var dir = new TempDir();
        string real = Path.Combine(dir.Path, "real.pem");
        string made = DevKeyPair.LoadOrCreate(real);
        string link = Path.Combine(dir.Path, "keys", DevKeyPair.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, real);

        var refused = Assert.Throws<InvalidOperationException>(() => DevKeyPair.LoadOrCreate(link));

        Assert.Contains("symbolic link", refused.Message);
        Assert.Equal(made, File.ReadAllText(real));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_folders_made_for_a_development_key_are_private_whatever_the_umask()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "share", "GameClient", "dev-keys", DevKeyPair.FileName);

        using (ProcessUmask.Set(0))
            DevKeyPair.LoadOrCreate(path);

        Assert.Equal(UserFile, File.GetUnixFileMode(path));
        foreach (var folder in new[] { "share", "share/GameClient", "share/GameClient/dev-keys" })
            Assert.Equal(UserFolder, File.GetUnixFileMode(Path.Combine(dir.Path, folder)));
    }
}
