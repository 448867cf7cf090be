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
    public const string DefaultVersion = "0.0.1";
    public const string CodeZipName = "hotfix.zip";
    public const string GameModuleFile = "hotfixassembly.dll";
    public const string SharedModuleFile = "SampleGame.Shared.dll";

    /// <summary>What the game manager logs once its main screen is up.</summary>
    public const string ReadyLine = "[SampleGame] 主界面已打开";


    public static IReadOnlyList<string> BundleNames => Description().Bundles.Select(b => b.Name).ToList();

    private const string ResRoot = "Assets/Res";

    /// <summary>The sample as its build copies it beside this program: both modules and "Content/".</summary>
    public static string DefaultSampleFolder => Path.Combine(AppContext.BaseDirectory, "sample");

    /// <summary>
    /// Builds into <paramref name="outputFolder"/>, replacing what was there, and signs the code with
    /// <paramref name="privateKeyPem"/>. <paramref name="sampleFolder"/> holds the built modules and "Content/".
    /// </summary>
    public static ContentInfo Run(string outputFolder, string privateKeyPem, string? sampleFolder = null, string version = DefaultVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        CheckVersion(version);
        sampleFolder ??= DefaultSampleFolder;
        string sources = Path.Combine(sampleFolder, "Content");
        byte[] game = ReadModule(sampleFolder, GameModuleFile);
        byte[] shared = ReadModule(sampleFolder, SharedModuleFile);
        if (!Directory.Exists(sources))
            throw new DirectoryNotFoundException($"The sample's content sources are missing: '{sources}'.");

        var code = SignedCodeSet.Sign([new CodeModule(LoadDllLaunchTask.GameModuleName, game), new CodeModule(SharedModuleFile, shared)], privateKeyPem);
        string output = Path.GetFullPath(outputFolder);
        string staging = output + ".building-" + Guid.NewGuid().ToString("N");
        try
        {
            string src = Path.Combine(staging, "src");
            CopyFolder(sources, src);
            File.WriteAllBytes(Path.Combine(src, "UI", "Game", "banner.png"), BannerPicture.Png());
            code.WriteBundleSources(Path.Combine(src, "Dll"));

            string www = ContentInfo.ServedFolder(staging);
            string versionFolder = Path.Combine(www, version);
            var packages = new RemotePackageConfigWriter { OutputPath = Path.Combine(versionFolder, PackageManager.CONFIG_NAME) };
            var built = BundleBuild.Run(Description(), src, Path.Combine(www, PackageManager.ABDirectorName), new BuildOptions { PackageConfig = packages });
            // The manifest travels with the version, not as a package.
            File.Move(built.Manifest!.Path, Path.Combine(versionFolder, AbManager.MANIFEST_NAME));
            File.WriteAllBytes(Path.Combine(versionFolder, CodeZipName), code.ToZip());
            Directory.Delete(src, recursive: true);

            var info = new ContentInfo
            {
                Version = version,
                PublicKeyPem = DevKeyPair.PublicKeyOf(privateKeyPem),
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

    /// <summary>A version names a folder on the content server: one plain path segment.</summary>
    public static void CheckVersion(string version)
    {
        if (string.IsNullOrEmpty(version) || version is "." or ".." ||
            !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new FormatException($"'{version}' is no resource version: letters, digits, '.', '-' and '_' only.");
    }

    private static BuildDescription Description() => new()
    {
        ResRoot = ResRoot,
        Bundles =
        [
            new BundleDescription { Name = "Dll", Assets = ["Dll/"] },
            new BundleDescription { Name = "Shader", Assets = ["Shader/"] },
            new BundleDescription { Name = "UI/GameManager/GameManager", Assets = ["UI/GameManager/"] },
            new BundleDescription { Name = "UI/Game", Assets = ["UI/Game/"] },
        ],
    };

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
