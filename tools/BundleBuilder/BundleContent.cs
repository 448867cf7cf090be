using System.IO.Hashing;
using System.Text;
using Engine;

namespace BundleBuilder;

/// <summary>The assets of one bundle being built, added from source files or from memory, and written as one bundle file.</summary>
public sealed class BundleContent
{
    private readonly List<EntrySource> entries = new();
    private readonly List<string> assetPaths = new();
    private readonly HashSet<string> pathSet = new(StringComparer.OrdinalIgnoreCase);

    public BundleContent(string name, IEnumerable<string>? dependencies = null, string? originName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        OriginName = string.IsNullOrEmpty(originName) ? name : originName;
        Dependencies = dependencies?.ToList() ?? new List<string>();
    }

    /// <summary>The bundle's name: its file name and the name it is loaded under.</summary>
    public string Name { get; }

    /// <summary>The bundle's readable name in the manifest.</summary>
    public string OriginName { get; }

    public List<string> Dependencies { get; }

    /// <summary>The asset paths added, in order.</summary>
    public IReadOnlyList<string> AssetPaths => assetPaths;

    /// <summary>Imports a source file by its kind (see the format documentation) under <paramref name="assetPath"/>.</summary>
    public BundleContent AddFile(string sourceFile, string assetPath) => Add(SourceImporter.Import(sourceFile, assetPath));

    public BundleContent AddText(string assetPath, string text) => AddBytes(assetPath, Encoding.UTF8.GetBytes(text));

    /// <summary>A text asset of raw bytes (code modules travel this way).</summary>
    public BundleContent AddBytes(string assetPath, byte[] bytes) =>
        Add(new List<EntrySource> { new(assetPath, SourceImporter.ObjectNameOf(assetPath), AssetKind.Text, -1, string.Empty, bytes, Compress: true) });

    /// <summary>A texture from PNG or JPEG bytes; <paramref name="metaJson"/> has the settings a "file.png.meta.json" would.</summary>
    public BundleContent AddTexture(string assetPath, byte[] imageBytes, string? metaJson = null) =>
        Add(SourceImporter.ImportTexture(assetPath, SourceImporter.ObjectNameOf(assetPath), imageBytes, MetaJson.Read<TextureMeta>(metaJson ?? string.Empty)));

    /// <summary>A data asset of any object: its saved fields and its type's full name (or <paramref name="typeName"/>).</summary>
    public BundleContent AddData(string assetPath, object data, string? typeName = null) =>
        AddJson(assetPath, AssetKind.Data, SourceImporter.DataPayload(data, typeName));

    /// <summary>A data asset written as {"type": "Full.Name", "fields": {...}}.</summary>
    public BundleContent AddDataJson(string assetPath, string json) => AddJson(assetPath, AssetKind.Data, Encoding.UTF8.GetBytes(json));

    /// <summary>An object template in the scene description form.</summary>
    public BundleContent AddTemplate(string assetPath, string json) => AddJson(assetPath, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    public BundleContent AddMaterial(string assetPath, string json) => AddJson(assetPath, AssetKind.Material, Encoding.UTF8.GetBytes(json));

    public BundleContent AddShader(string assetPath, string source) =>
        Add(new List<EntrySource> { new(assetPath, SourceImporter.ObjectNameOf(assetPath), AssetKind.Shader, -1, string.Empty, Encoding.UTF8.GetBytes(source), Compress: true) });

    /// <summary>An audio clip from its WAV or Ogg Vorbis file bytes.</summary>
    public BundleContent AddAudio(string assetPath, byte[] encoded) =>
        Add(new List<EntrySource> { new(assetPath, SourceImporter.ObjectNameOf(assetPath), AssetKind.Audio, -1, string.Empty, encoded) });

    public BuiltBundle Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var bytes = ToBytes();
        // Written beside and moved into place, so a reader never sees half a bundle.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return Describe(path, bytes);
    }

    public byte[] ToBytes() => BundleFormat.Write(Name, Dependencies, entries);

    internal BuiltBundle Describe(string path, byte[] bytes) =>
        new(Name, OriginName, path, bytes.LongLength, Crc32.HashToUInt32(bytes), Hash128.Compute(bytes), assetPaths.ToArray(), Dependencies.ToArray());

    private BundleContent AddJson(string assetPath, AssetKind kind, byte[] json)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException($"'{assetPath}' is not valid JSON: {e.Message}", e);
        }
        return Add(new List<EntrySource> { new(assetPath, SourceImporter.ObjectNameOf(assetPath), kind, -1, string.Empty, json, Compress: true) });
    }

    private BundleContent Add(List<EntrySource> group)
    {
        string path = group[0].Path;
        if (!pathSet.Add(path))
            throw new ArgumentException($"Bundle '{Name}' already has an asset '{path}'.");
        int offset = entries.Count;
        foreach (var e in group)
            entries.Add(e.Parent < 0 ? e : e with { Parent = e.Parent + offset });
        assetPaths.Add(path);
        return this;
    }
}

/// <summary>A written bundle: names, file, size, CRC-32 and content hash, and what it holds.</summary>
public sealed record BuiltBundle(string Name, string OriginName, string Path, long Size, uint Crc, Hash128 Hash, string[] Assets, string[] Dependencies);
