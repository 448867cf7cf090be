using System.IO.Enumeration;
using Engine;

namespace BundleBuilder;

/// <summary>Options of a build beyond its description: the manifest and package-configuration steps.</summary>
public sealed class BuildOptions
{
    public IManifestBuilder ManifestBuilder { get; init; } = new DefaultManifestBuilder();

    /// <summary>Writes "ABConfig.bytes" after the bundles; none by default.</summary>
    public IPackageConfigWriter? PackageConfig { get; init; }
}

/// <summary>The outcome of a build: the bundle files and the manifest bundle.</summary>
public sealed record BuildResult(string OutputFolder, IReadOnlyList<BuiltBundle> Bundles, BuiltBundle? Manifest);

/// <summary>Builds bundle files from a folder of source assets and a description.</summary>
public static class BundleBuild
{
    /// <summary>
    /// Whether a build passes over the source file <paramref name="path"/> even where an asset entry names it: a file
    /// still being written (".tmp"), or a file's import settings ("NAME.meta.json"), which are read with NAME instead.
    /// </summary>
    public static bool IsSkippedSource(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleWriter.IsImportSettings(path) || path.EndsWith(".tmp", StringComparison.Ordinal);
    }

    /// <summary>The file whose import settings <paramref name="path"/> holds ("NAME" of "NAME.meta.json"), or null.</summary>
    public static string? SidecarOwner(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleWriter.IsImportSettings(path) ? path[..^BundleWriter.ImportSettingsSuffix.Length] : null;
    }

    /// <summary>
    /// Builds every bundle of <paramref name="description"/> from <paramref name="sourceFolder"/> into
    /// <paramref name="outputFolder"/> (a bundle "a/b" becomes the file "a/b"), then the manifest bundle, then the package
    /// configuration: the writer of <paramref name="options"/>, else the one the description asks for.
    /// </summary>
    public static BuildResult Run(BuildDescription description, string sourceFolder, string outputFolder, BuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(description);
        options ??= new BuildOptions();
        if (options.PackageConfig == null && description.PackageConfig is { } packages)
            options = new BuildOptions { ManifestBuilder = options.ManifestBuilder, PackageConfig = packages.CreateWriter(outputFolder) };
        var contents = new List<BundleContent>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in description.Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name))
                throw new FormatException("A bundle of the description has no name.");
            if (!names.Add(b.Name))
                throw new FormatException($"Bundle '{b.Name}' is described twice.");
            var content = new BundleContent(b.Name, b.Dependencies, b.OriginName);
            foreach (var (file, relative) in Expand(sourceFolder, b.Assets, b.Name))
                content.AddFile(file, AssetPath(description.ResRoot, BundleWriter.AssetPathOf(relative)));
            contents.Add(content);
        }
        foreach (var c in contents)
        {
            foreach (var d in c.Dependencies)
            {
                if (!names.Contains(d))
                    throw new FormatException($"Bundle '{c.Name}' depends on '{d}', which is not described.");
            }
        }
        return Write(contents, outputFolder, description.ResRoot, description.HashMode,
            description.Manifest ? (description.ManifestBundle, description.ManifestAsset) : null, options);
    }

    /// <summary>Writes bundles built in memory, then the manifest bundle ("database", asset "abdatabase") and the package configuration.</summary>
    public static BuildResult Write(IReadOnlyList<BundleContent> contents, string outputFolder, string resRoot, bool hashMode, BuildOptions? options = null) =>
        Write(contents, outputFolder, resRoot, hashMode, ("database", "abdatabase"), options);

    public static BuildResult Write(IReadOnlyList<BundleContent> contents, string outputFolder, string resRoot, bool hashMode,
        (string Bundle, string Asset)? manifest, BuildOptions? options)
    {
        options ??= new BuildOptions();
        Directory.CreateDirectory(outputFolder);
        var built = contents.Select(c => c.Write(BundlePath(outputFolder, c.Name))).ToList();
        BuiltBundle? manifestBundle = null;
        if (manifest is { } m)
        {
            var data = options.ManifestBuilder.Build(built, resRoot, hashMode);
            var content = new BundleContent(m.Bundle).AddData(AssetPath(resRoot, m.Asset + ".asset"), data, options.ManifestBuilder.TypeName);
            manifestBundle = content.Write(BundlePath(outputFolder, m.Bundle));
        }
        var result = new BuildResult(outputFolder, built, manifestBundle);
        options.PackageConfig?.Write(result);
        return result;
    }

    public static string BundlePath(string outputFolder, string bundleName)
    {
        if (bundleName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(bundleName))
            throw new FormatException($"Bundle name '{bundleName}' must be a relative path inside the output folder.");
        return Path.Combine(outputFolder, bundleName.Replace('/', Path.DirectorySeparatorChar));
    }

    private static string AssetPath(string resRoot, string relative)
    {
        resRoot = (resRoot ?? string.Empty).Replace('\\', '/').TrimEnd('/');
        relative = relative.Replace('\\', '/').TrimStart('/');
        return resRoot.Length == 0 ? relative : resRoot + "/" + relative;
    }

    // Files of the asset entries, in entry order and path order inside a folder or pattern; each file once.
    private static IEnumerable<(string File, string Relative)> Expand(string root, IEnumerable<string> patterns, string bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string fullRoot = Path.GetFullPath(root);
        foreach (var raw in patterns)
        {
            string pattern = raw.Replace('\\', '/').Trim('/');
            string full = Path.GetFullPath(Path.Combine(fullRoot, pattern));
            if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
                throw new FormatException($"Asset entry '{raw}' of bundle '{bundle}' lies outside the source folder.");
            IEnumerable<string> files;
            if (Directory.Exists(full))
                files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories);
            else if (File.Exists(full))
                files = new[] { full };
            else if (pattern.Contains('*'))
            {
                string dir = Path.GetDirectoryName(full)!;
                string mask = Path.GetFileName(full);
                files = Directory.Exists(dir)
                    ? Directory.EnumerateFiles(dir).Where(f => FileSystemName.MatchesSimpleExpression(mask, Path.GetFileName(f)))
                    : Array.Empty<string>();
            }
            else
                throw new FileNotFoundException($"Asset entry '{raw}' of bundle '{bundle}' names nothing in the source folder.");
            foreach (var f in files.Order(StringComparer.Ordinal))
            {
                if (IsSkippedSource(f) || !seen.Add(f))
                    continue;
                yield return (f, Path.GetRelativePath(fullRoot, f).Replace('\\', '/'));
            }
        }
    }
}
