using System.Security.Cryptography;
using System.Text;
using BundleBuilder;
using RemotePackage;
using XOrinCore;

namespace SampleContent;

/// <summary>
/// Builds the sample game's content as the launcher fetches it from a content server, into "www" of a content
/// folder: the packages (one bundle each) under "StreamingAssets/", and under the resource version the manifest
/// bundle "database", the package configuration "ABConfig.bytes" and the code zip. The game code is signed: the
/// bundle "Dll" and the zip both carry the modules with their signed manifest.
/// </summary>
public static class SampleContentBuild
{
    public const string CodeZipName = "hotfix.zip";
    public const string GameModuleFile = "hotfixassembly.dll";
    public const string SharedModuleFile = "SampleGame.Shared.dll";

    /// <summary>What the game manager logs once its main screen is up.</summary>
    public const string ReadyLine = "[SampleGame] 主界面已打开";

    private const string ResRoot = "Assets/Res";

    // The folder of the game code's text assets, which the launcher loads as the bundle "Dll".
    private const string CodeFolder = "Dll";

    /// <summary>The sample as its build copies it beside this program: both modules and "Content/".</summary>
    public static string DefaultSampleFolder => Path.Combine(AppContext.BaseDirectory, "sample");

    /// <summary>
    /// Builds into <paramref name="outputFolder"/>, replacing what was there, and signs the code with
    /// <paramref name="privateKeyPem"/>. <paramref name="sampleFolder"/> holds the built modules and "Content/".
    /// Without <paramref name="version"/> the content's own version is used (<see cref="ContentVersion(string, string, string?)"/>).
    /// <paramref name="untaken"/> hears of every source file that no bundle takes. <paramref name="contentFolder"/>
    /// reads the content sources from elsewhere than "Content/" of the sample (the sample's own folder under
    /// samples/, so that a mistake is named where it is made). A mistake in a source (see <see cref="BundleBuilder.SourceCheck"/>)
    /// fails the build with a <see cref="FormatException"/> naming each, before anything is written.
    /// </summary>
    public static ContentInfo Run(string outputFolder, string privateKeyPem, string? sampleFolder = null, string? version = null,
        Action<string>? untaken = null, string? contentFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        sampleFolder ??= DefaultSampleFolder;
        string sources = contentFolder ?? Path.Combine(sampleFolder, "Content");
        byte[] game = ReadModule(sampleFolder, GameModuleFile);
        byte[] shared = ReadModule(sampleFolder, SharedModuleFile);
        if (!Directory.Exists(sources))
            throw new DirectoryNotFoundException($"The sample's content sources are missing: '{sources}'.");
        string publicKey = DevKeyPair.PublicKeyOf(privateKeyPem);
        version ??= ContentVersion(sources, publicKey, game, shared);
        CheckVersion(version);
        CheckSources(sources, game, shared);

        var code = SignedCodeSet.Sign([new CodeModule(LoadDllLaunchTask.GameModuleName, game), new CodeModule(SharedModuleFile, shared)], privateKeyPem);
        string output = Path.GetFullPath(outputFolder);
        string staging = output + ".building-" + Guid.NewGuid().ToString("N");
        try
        {
            string src = Path.Combine(staging, "src");
            CopyFolder(sources, src);
            string banner = Path.Combine(src, "UI", "Game", "banner.png");
            Directory.CreateDirectory(Path.GetDirectoryName(banner)!);
            File.WriteAllBytes(banner, BannerPicture.Png());
            code.WriteBundleSources(Path.Combine(src, CodeFolder));

            string www = ContentInfo.ServedFolder(staging);
            string versionFolder = Path.Combine(www, version);
            var packages = new RemotePackageConfigWriter { OutputPath = Path.Combine(versionFolder, PackageManager.CONFIG_NAME) };
            var description = Description(src, untaken);
            var built = BundleBuild.Run(description, src, Path.Combine(www, PackageManager.ABDirectorName), new BuildOptions { PackageConfig = packages });
            // The manifest travels with the version, not as a package.
            File.Move(built.Manifest!.Path, Path.Combine(versionFolder, AbManager.MANIFEST_NAME));
            File.WriteAllBytes(Path.Combine(versionFolder, CodeZipName), code.ToZip());
            Directory.Delete(src, recursive: true);

            var info = new ContentInfo
            {
                Version = version,
                PublicKeyPem = publicKey,
                CodeZip = version + "/" + CodeZipName,
                Bundles = built.Bundles.Select(b => b.Name).ToList(),
            };
            info.Write(staging);
            if (Directory.Exists(output))
                Directory.Delete(output, recursive: true);
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            Directory.Move(staging, output);
            return info;
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>
    /// The version a build gets unless one is given: "dev-" and the start of a digest of everything the content is
    /// made from (both modules, every file of "Content/", the public key and the build's own code), so an edit gives
    /// a new version, which the launcher downloads, and an unchanged sample the version it already has.
    /// </summary>
    public static string ContentVersion(string sampleFolder, string publicKeyPem, string? contentFolder = null)
    {
        ArgumentNullException.ThrowIfNull(sampleFolder);
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        return ContentVersion(contentFolder ?? Path.Combine(sampleFolder, "Content"), publicKeyPem,
            ReadModule(sampleFolder, GameModuleFile), ReadModule(sampleFolder, SharedModuleFile));
    }

    // A build has read both modules already.
    private static string ContentVersion(string sources, string publicKeyPem, byte[] game, byte[] shared)
    {
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string name, byte[] bytes)
        {
            digest.AppendData(Encoding.UTF8.GetBytes(name));
            digest.AppendData(BitConverter.GetBytes((long)bytes.Length));
            digest.AppendData(bytes);
        }
        Add("key", Encoding.UTF8.GetBytes(publicKeyPem));
        Add(GameModuleFile, game);
        Add(SharedModuleFile, shared);
        if (Directory.Exists(sources))
        {
            foreach (string file in Directory.EnumerateFiles(sources, "*", SearchOption.AllDirectories)
                         .Select(f => Path.GetRelativePath(sources, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
                Add("Content/" + file, File.ReadAllBytes(Path.Combine(sources, file)));
        }
        // The bundle format, the package configuration and the drawn banner come from code: a change there is new content too.
        foreach (var assembly in new[] { typeof(SampleContentBuild), typeof(BundleBuild), typeof(PackageManager), typeof(Engine.AssetBundle) }.Select(t => t.Assembly))
            Add(assembly.GetName().Name!, File.ReadAllBytes(assembly.Location));
        return "dev-" + Convert.ToHexStringLower(digest.GetHashAndReset())[..16];
    }

    // Every mistake of every source, named by its path under the sources as given, in the order of the paths.
    private static void CheckSources(string sources, byte[] game, byte[] shared)
    {
        var problems = new List<string>();
        using (var types = new GameTypes((GameModuleFile, game), (SharedModuleFile, shared)))
        {
            foreach (string file in Directory.EnumerateFiles(sources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                problems.AddRange(BundleBuilder.SourceCheck.Check(file, types.Find));
        }
        if (problems.Count > 0)
            throw new FormatException($"{problems.Count} mistake{(problems.Count == 1 ? "" : "s")} in the content:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

    /// <summary>A version names a folder on the content server: one plain path segment.</summary>
    public static void CheckVersion(string version)
    {
        if (string.IsNullOrEmpty(version) || version is "." or ".." ||
            !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new FormatException($"'{version}' is no resource version: letters, digits, '.', '-' and '_' only.");
    }

    // The first folder on each path down from the sources that holds files is one bundle, named after its path,
    // with everything below it ("UI/Second/" becomes the bundle "UI/Second"), so a new folder is never left out.
    // A bundle is a file on the content server, so no bundle's name may lie inside another's. The build writes the
    // code's folder "Dll" itself.
    private static BuildDescription Description(string sources, Action<string>? untaken)
    {
        var bundles = new List<BundleDescription>();
        foreach (string file in Directory.EnumerateFiles(sources).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal))
            untaken?.Invoke(file);
        var folders = new Stack<string>(Subfolders(sources, string.Empty).Reverse());
        while (folders.Count > 0)
        {
            string folder = folders.Pop();
            string full = Path.Combine(sources, folder);
            if (!Directory.EnumerateFiles(full).Any())
            {
                foreach (string below in Subfolders(sources, folder).Reverse())
                    folders.Push(below);
                continue;
            }
            var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(sources, f).Replace('\\', '/'))
                .Where(f => Taken(sources, f, untaken))
                .Order(StringComparer.Ordinal).ToList();
            if (files.Count > 0)
                bundles.Add(new BundleDescription { Name = folder, Assets = files });
        }
        return new BuildDescription
        {
            ResRoot = ResRoot,
            Bundles = bundles.OrderBy(b => b.Name == CodeFolder ? 0 : 1).ThenBy(b => b.Name, StringComparer.Ordinal).ToList(),
        };
    }

    private static IEnumerable<string> Subfolders(string sources, string folder) =>
        Directory.EnumerateDirectories(Path.Combine(sources, folder))
            .Select(d => Path.GetRelativePath(sources, d).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    // Only what the bundle builder reads is listed. Import settings go into the bundle with the file they describe,
    // so only those of a file that is not there are reported, with the files still being written.
    private static bool Taken(string sources, string file, Action<string>? untaken)
    {
        if (!BundleBuild.IsSkippedSource(file))
            return true;
        if (BundleBuild.SidecarOwner(file) is not { } owner || !File.Exists(Path.Combine(sources, owner)))
            untaken?.Invoke(file);
        return false;
    }

    private static byte[] ReadModule(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The sample module '{file}' is missing in '{folder}': build samples/SampleGame first.", path);
        return File.ReadAllBytes(path);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
