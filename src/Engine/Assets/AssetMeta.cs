using System.Text.Json;

namespace Engine;

/// <summary>Import settings of a texture: its sampling and the sprites cut from it ("name.png.meta.json" beside a source image).</summary>
internal sealed class TextureMeta
{
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public TextureWrapMode? wrapModeU;
    public TextureWrapMode? wrapModeV;
    public bool mipmaps;
    public bool readable = true;

    /// <summary>"Single": one sprite of the whole image named like the file; "Multiple": the listed sprites; "None": no sprite.</summary>
    public string spriteMode = "Single";

    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;
    public List<SpriteMeta>? sprites;
}

/// <summary>One sprite: its rectangle in pixels (origin bottom-left), normalised pivot, border (left, bottom, right, top).</summary>
internal sealed class SpriteMeta
{
    public string name = string.Empty;
    public Rect rect;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;
    public float pixelsPerUnit = 100f;

    /// <summary>For atlas sprites: which page texture of the atlas it lies on.</summary>
    public int page;
}

/// <summary>A material's saved form ("name.mat.json").</summary>
internal sealed class MaterialData
{
    public string? shader;
    public int renderQueue = -1;
    public List<string>? keywords;
    public Dictionary<string, float>? floats;
    public Dictionary<string, Color>? colors;
    public Dictionary<string, Vector4>? vectors;
    public Dictionary<string, JsonElement>? textures;
}

/// <summary>A sprite atlas source ("name.spriteatlas.json"): the images whose sprites it packs, relative to its folder.</summary>
internal sealed class AtlasSource
{
    public List<string> sprites = new();
    public int padding = 2;
    public int maxSize = 4096;
    public FilterMode filterMode = FilterMode.Bilinear;
}

internal static class MetaJson
{
    public static T Read<T>(string json) where T : new() =>
        string.IsNullOrWhiteSpace(json) ? new T() : JsonSerializer.Deserialize<T>(json, AssetJson.Options) ?? new T();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, AssetJson.Options);
}
