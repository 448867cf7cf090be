using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The assets of one bundle being written in the format the engine reads (docs/asset-bundle-format.md), for build
/// tools: source files imported by their kind, as the built-in resources are, or assets made in memory. Each asset
/// path is added once.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>What a file's import settings add to its name: "NAME.meta.json" describes NAME.</summary>
    public const string ImportSettingsSuffix = SourceImporter.SidecarSuffix;

    private readonly List<EntrySource> entries = new();
    private readonly List<string> assetPaths = new();
    private readonly HashSet<string> pathSet = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        Name = bundleName;
    }

    /// <summary>The bundle's name: its file name and the name it is loaded under.</summary>
    public string Name { get; }

    /// <summary>The asset paths added, in order.</summary>
    public IReadOnlyList<string> AssetPaths => assetPaths;

    /// <summary>Whether <paramref name="fileName"/> holds another file's import settings, and so is no asset itself.</summary>
    public static bool IsImportSettings(string fileName) => SourceImporter.IsSidecar(fileName);

    /// <summary>The asset path of a source file path: the same, less the ".json" of the kinds written as JSON.</summary>
    public static string AssetPathOf(string sourcePath) => SourceImporter.AssetPathOf(sourcePath);

    /// <summary>Imports a source file by its kind under <paramref name="assetPath"/>.</summary>
    public void AddFile(string sourceFile, string assetPath) => Add(SourceImporter.Import(sourceFile, assetPath));

    /// <summary>A text asset of raw bytes.</summary>
    public void AddText(string assetPath, byte[] bytes) => AddOne(assetPath, AssetKind.Text, bytes, compress: true);

    /// <summary>A texture from PNG or JPEG bytes; <paramref name="metaJson"/> has the settings a "file.png.meta.json" would.</summary>
    public void AddTexture(string assetPath, byte[] imageBytes, string? metaJson) =>
        Add(SourceImporter.ImportTexture(assetPath, SourceImporter.ObjectNameOf(assetPath), imageBytes, MetaJson.Read<TextureMeta>(metaJson ?? string.Empty)));

    /// <summary>A data asset of any object: its saved fields and its type's full name (or <paramref name="typeName"/>).</summary>
    public void AddData(string assetPath, object data, string? typeName) =>
        AddOne(assetPath, AssetKind.Data, SourceImporter.DataPayload(data, typeName), compress: true);

    /// <summary>A data asset written as {"type": "Full.Name", "fields": {...}}.</summary>
    public void AddDataJson(string assetPath, string json) => AddJson(assetPath, AssetKind.Data, json);

    /// <summary>An object template in the scene description form.</summary>
    public void AddTemplate(string assetPath, string json) => AddJson(assetPath, AssetKind.Template, json);

    public void AddMaterial(string assetPath, string json) => AddJson(assetPath, AssetKind.Material, json);

    public void AddShader(string assetPath, string source) => AddOne(assetPath, AssetKind.Shader, Encoding.UTF8.GetBytes(source), compress: true);

    /// <summary>An audio clip from its WAV or Ogg Vorbis file bytes (stored as they are: they are compressed already).</summary>
    public void AddAudio(string assetPath, byte[] encoded) => AddOne(assetPath, AssetKind.Audio, encoded, compress: false);

    /// <summary>The bundle file, which needs the bundles <paramref name="dependencies"/>.</summary>
    public byte[] ToBytes(IReadOnlyList<string> dependencies) => BundleFormat.Write(Name, dependencies, entries);

    private void AddJson(string assetPath, AssetKind kind, string json)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        try
        {
            using var _ = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{assetPath}' is not valid JSON: {e.Message}", e);
        }
        AddOne(assetPath, kind, bytes, compress: true);
    }

    private void AddOne(string assetPath, AssetKind kind, byte[] payload, bool compress) =>
        Add([new EntrySource(assetPath, SourceImporter.ObjectNameOf(assetPath), kind, -1, string.Empty, payload, compress)]);

    // One asset's entries, main asset first, their parents indexes into the group.
    private void Add(List<EntrySource> group)
    {
        string path = group[0].Path;
        if (!pathSet.Add(path))
            throw new ArgumentException($"Bundle '{Name}' already has an asset '{path}'.");
        int offset = entries.Count;
        foreach (var e in group)
            entries.Add(e.Parent < 0 ? e : e with { Parent = e.Parent + offset });
        assetPaths.Add(path);
    }
}
