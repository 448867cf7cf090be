using System.IO.Hashing;
using System.Text;
using Engine;

namespace BundleBuilder;

/// <summary>The assets of one bundle being built, added from source files or from memory, and written as one bundle file.</summary>
public sealed class BundleContent
{
    private readonly BundleWriter writer;

    public BundleContent(string name, IEnumerable<string>? dependencies = null, string? originName = null)
    {
        writer = new BundleWriter(name);
        OriginName = string.IsNullOrEmpty(originName) ? name : originName;
        Dependencies = dependencies?.ToList() ?? new List<string>();
    }

    /// <summary>The bundle's name: its file name and the name it is loaded under.</summary>
    public string Name => writer.Name;

    /// <summary>The bundle's readable name in the manifest.</summary>
    public string OriginName { get; }

    public List<string> Dependencies { get; }

    /// <summary>The asset paths added, in order.</summary>
    public IReadOnlyList<string> AssetPaths => writer.AssetPaths;

    /// <summary>Imports a source file by its kind (see the format documentation) under <paramref name="assetPath"/>.</summary>
    public BundleContent AddFile(string sourceFile, string assetPath) => Then(() => writer.AddFile(sourceFile, assetPath));

    public BundleContent AddText(string assetPath, string text) => AddBytes(assetPath, Encoding.UTF8.GetBytes(text));

    /// <summary>A text asset of raw bytes (code modules travel this way).</summary>
    public BundleContent AddBytes(string assetPath, byte[] bytes) => Then(() => writer.AddText(assetPath, bytes));

    /// <summary>A texture from PNG or JPEG bytes; <paramref name="metaJson"/> has the settings a "file.png.meta.json" would.</summary>
    public BundleContent AddTexture(string assetPath, byte[] imageBytes, string? metaJson = null) =>
        Then(() => writer.AddTexture(assetPath, imageBytes, metaJson));

    /// <summary>A data asset of any object: its saved fields and its type's full name (or <paramref name="typeName"/>).</summary>
    public BundleContent AddData(string assetPath, object data, string? typeName = null) => Then(() => writer.AddData(assetPath, data, typeName));

    /// <summary>A data asset written as {"type": "Full.Name", "fields": {...}}.</summary>
    public BundleContent AddDataJson(string assetPath, string json) => Then(() => writer.AddDataJson(assetPath, json));

    /// <summary>An object template in the scene description form.</summary>
    public BundleContent AddTemplate(string assetPath, string json) => Then(() => writer.AddTemplate(assetPath, json));

    public BundleContent AddMaterial(string assetPath, string json) => Then(() => writer.AddMaterial(assetPath, json));

    public BundleContent AddShader(string assetPath, string source) => Then(() => writer.AddShader(assetPath, source));

    /// <summary>An audio clip from its WAV or Ogg Vorbis file bytes.</summary>
    public BundleContent AddAudio(string assetPath, byte[] encoded) => Then(() => writer.AddAudio(assetPath, encoded));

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

    public byte[] ToBytes() => writer.ToBytes(Dependencies);

    internal BuiltBundle Describe(string path, byte[] bytes) =>
        new(Name, OriginName, path, bytes.LongLength, Crc32.HashToUInt32(bytes), Hash128.Compute(bytes), AssetPaths.ToArray(), Dependencies.ToArray());

    private BundleContent Then(Action add)
    {
        add();
        return this;
    }
}

/// <summary>A written bundle: names, file, size, CRC-32 and content hash, and what it holds.</summary>
public sealed record BuiltBundle(string Name, string OriginName, string Path, long Size, uint Crc, Hash128 Hash, string[] Assets, string[] Dependencies);
