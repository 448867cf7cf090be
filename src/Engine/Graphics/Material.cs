/*
 * Holds a shader reference and the values set for it, in one dictionary per value type, plus a set
 * of enabled keywords and a queue override. Names compare ordinally, and overloads taking an id
 * turn it into a name through Shader.PropertyName, so both routes reach the same entry.
 * Graphics.Blit picks the effect from the shader and hands it this material to read settings from.
 * Copying and cloning both go through CopyPropertiesFromMaterial, which replaces whole
 * collections.
 */
namespace Engine;

/// <summary>
/// A shader with property values (numbers, arrays of numbers, colours, vectors, textures) and keywords. Nothing is
/// rendered with it beyond what the drawing back end reads and the engine's own image effects
/// (<see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>).
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Each type has its own namespace: a value stored with SetColor is not seen by GetVector under
    /// the same name. The fields are not readonly because copying assigns new collections.
    /// </summary>
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private Dictionary<string, float[]> floatArrays = new(StringComparer.Ordinal);
    private HashSet<string> keywords = new(StringComparer.Ordinal);
    private int queue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = string.Empty;
    }

    /// <summary>
    /// Takes the shader and name here because CopyPropertiesFromMaterial carries neither.
    /// </summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Drawing order; -1 takes the shader's.</summary>
    public int renderQueue
    {
        // Any negative override falls through to the shader's queue, read on each call, so
        // changing the shader changes the result; 2000 applies only when the shader is null.
        get => queue >= 0 ? queue : shader != null ? shader.renderQueue : 2000;
        set => queue = value;
    }

    public string[] shaderKeywords
    {
        // Sorted so the result does not depend on the set's enumeration order; the array is a
        // fresh one, and editing it changes no keyword.
        get => keywords.OrderBy(static k => k, StringComparer.Ordinal).ToArray();
        // Replaces the whole set: null clears it and duplicates collapse into one.
        set => keywords = new HashSet<string>(value ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// True for a name the shader declares even if no value was set, and for a texture name
    /// explicitly set to null. Keywords do not count.
    /// </summary>
    public bool HasProperty(string propertyName) =>
        (shader != null && shader.Declares(propertyName)) || floats.ContainsKey(propertyName) || colors.ContainsKey(propertyName) ||
        vectors.ContainsKey(propertyName) || textures.ContainsKey(propertyName) || floatArrays.ContainsKey(propertyName);

    public bool HasProperty(int nameID) => HasProperty(Shader.PropertyName(nameID));

    public void SetFloat(string propertyName, float value) => floats[propertyName] = value;
    public void SetFloat(int nameID, float value) => SetFloat(Shader.PropertyName(nameID), value);
    /// <summary>
    /// An unset name gives 0, even when the shader declares it, so a caller that must tell unset
    /// from zero cannot rely on this result.
    /// </summary>
    public float GetFloat(string propertyName) => floats.TryGetValue(propertyName, out var v) ? v : 0f;
    public float GetFloat(int nameID) => GetFloat(Shader.PropertyName(nameID));

    /// <summary>
    /// Integers share the float store, so SetInt and SetFloat overwrite each other, and magnitudes
    /// above 16777216 may lose precision: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);
    /// <summary>
    /// The cast drops the fraction toward zero: a stored 2.7 reads as 2, and -2.7 as -2.
    /// </summary>
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);
    public int GetInt(int nameID) => (int)GetFloat(nameID);

    public void SetColor(string propertyName, Color value) => colors[propertyName] = value;
    public void SetColor(int nameID, Color value) => SetColor(Shader.PropertyName(nameID), value);
    /// <summary>
    /// Only "_Color" defaults to white; other unset colours come back clear.
    /// </summary>
    public Color GetColor(string propertyName) => colors.TryGetValue(propertyName, out var v) ? v : propertyName == "_Color" ? Color.white : Color.clear;
    public Color GetColor(int nameID) => GetColor(Shader.PropertyName(nameID));

    public void SetVector(string propertyName, Vector4 value) => vectors[propertyName] = value;
    public void SetVector(int nameID, Vector4 value) => SetVector(Shader.PropertyName(nameID), value);
    public Vector4 GetVector(string propertyName) => vectors.TryGetValue(propertyName, out var v) ? v : default;
    public Vector4 GetVector(int nameID) => GetVector(Shader.PropertyName(nameID));

    /// <summary>Sets an array of numbers; the material keeps its own copy.</summary>
    public void SetFloatArray(string propertyName, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        floatArrays[propertyName] = (float[])values.Clone();
    }

    public void SetFloatArray(string propertyName, List<float> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // ToArray makes the private copy, so later changes to the list do not reach the material.
        floatArrays[propertyName] = values.ToArray();
    }

    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(Shader.PropertyName(nameID), values);

    /// <summary>A copy of the array set under the name, or null when none is.</summary>
    public float[]? GetFloatArray(string propertyName) =>
        floatArrays.TryGetValue(propertyName, out var v) ? (float[])v.Clone() : null;

    public float[]? GetFloatArray(int nameID) => GetFloatArray(Shader.PropertyName(nameID));

    /// <summary>The array set under the name without a copy, for the engine's own effects.</summary>
    internal float[]? PeekFloatArray(string propertyName) => floatArrays.TryGetValue(propertyName, out var v) ? v : null;

    public void SetTexture(string propertyName, Texture? value) => textures[propertyName] = value;
    public void SetTexture(int nameID, Texture? value) => SetTexture(Shader.PropertyName(nameID), value);
    public Texture? GetTexture(string propertyName) => textures.TryGetValue(propertyName, out var v) && v != null ? v : null;
    public Texture? GetTexture(int nameID) => GetTexture(Shader.PropertyName(nameID));

    /// <summary>
    /// Lists names that were set, including those holding null, but not names the shader merely
    /// declares.
    /// </summary>
    public string[] GetTexturePropertyNames() => textures.Keys.ToArray();

    /// <summary>
    /// Overwrites rather than merges: values this material had and the source lacks are gone
    /// afterwards. Float arrays are duplicated, while textures stay shared references. The raw
    /// queue is copied, so -1 keeps following this material's own shader.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        floatArrays = source.floatArrays.ToDictionary(static p => p.Key, static p => (float[])p.Value.Clone(), StringComparer.Ordinal);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        queue = source.queue;
    }

    protected override EngineObject CloneAsset()
    {
        var copy = (Material)base.CloneAsset();
        // Gives the clone collections of its own; assigning new ones, rather than clearing and
        // refilling, leaves this material intact even if the base clone shares its references.
        copy.CopyPropertiesFromMaterial(this);
        return copy;
    }
}
