using System.Text.Json;
using System.Text.Json.Serialization;

namespace BundleBuilder;

/// <summary>
/// What to build, as read from a description file:
/// <code>
/// { "resRoot": "Assets/Res", "hashMode": false, "manifest": true,
///   "packageConfig": { "group": "all", "file": "ABConfig.bytes" },
///   "bundles": [ { "name": "ui/main", "originName": "ui_main", "assets": ["UI/Main/", "UI/Icons/*.png"], "dependencies": ["common"] } ] }
/// </code>
/// Asset entries are paths below the source folder: a file, a folder (everything below it) or a file pattern with '*'.
/// Each asset's path in its bundle is <c>resRoot/relative path</c>.
/// </summary>
public sealed class BuildDescription
{
    [JsonPropertyName("resRoot")] public string ResRoot { get; set; } = "Assets/Res";
    [JsonPropertyName("hashMode")] public bool HashMode { get; set; }

    /// <summary>Whether the manifest bundle is written.</summary>
    [JsonPropertyName("manifest")] public bool Manifest { get; set; } = true;

    /// <summary>Name of the manifest bundle and of its asset.</summary>
    [JsonPropertyName("manifestBundle")] public string ManifestBundle { get; set; } = "database";
    [JsonPropertyName("manifestAsset")] public string ManifestAsset { get; set; } = "abdatabase";

    /// <summary>Writes the package configuration "ABConfig.bytes" after the bundles; absent, none is written.</summary>
    [JsonPropertyName("packageConfig")] public PackageConfigDescription? PackageConfig { get; set; }

    [JsonPropertyName("bundles")] public List<BundleDescription> Bundles { get; set; } = new();

    public static BuildDescription Parse(string json) =>
        JsonSerializer.Deserialize<BuildDescription>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
        ?? throw new FormatException("The build description is empty.");
}

public sealed class BundleDescription
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("originName")] public string? OriginName { get; set; }
    [JsonPropertyName("assets")] public List<string> Assets { get; set; } = new();
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
}

/// <summary>The package configuration of a build: one single-bundle package per bundle, all in one group.</summary>
public sealed class PackageConfigDescription
{
    [JsonPropertyName("group")] public string Group { get; set; } = "all";

    /// <summary>The file, relative to the output folder; absent, "ABConfig.bytes" beside the bundles.</summary>
    [JsonPropertyName("file")] public string? File { get; set; }

    public RemotePackageConfigWriter CreateWriter(string outputFolder) => new()
    {
        GroupName = string.IsNullOrEmpty(Group) ? throw new FormatException("The package configuration's group has no name.") : Group,
        OutputPath = string.IsNullOrEmpty(File) ? null : Path.Combine(outputFolder, File),
    };
}
