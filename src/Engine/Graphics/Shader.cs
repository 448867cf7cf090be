using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A named shader. Nothing is compiled: a shader is a placeholder that carries its name and the property names its
/// source declares, so materials and lookups by name behave as they would.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly List<Shader> Loaded = new();
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    // Shaders every build has, found by name without loading anything.
    private static readonly string[] BuiltIn = { "UI/Default", "Sprites/Default", "Unlit/Texture", "Unlit/Color", "Unlit/Transparent", "Hidden/Internal-Colored", "Hidden/InternalErrorShader", "Standard" };

    // The interface's soft-clip shaders: the clip itself is drawn as the mask's hard rectangle, the softness is only kept.
    private static readonly string[] SoftClip = { "UI/VAzir/DefaultClip", "UI/VAzir/OutLineTextClip" };

    private readonly HashSet<string> properties;

    internal Shader(string name, IEnumerable<string> properties, string source)
    {
        this.name = name;
        Effect = ImageEffects.For(name);
        this.properties = new HashSet<string>(properties, StringComparer.Ordinal);
        if (Effect != null)
            this.properties.UnionWith(Effect.Properties);
        this.source = source;
        lock (Loaded)
            Loaded.Add(this);
    }

    /// <summary>The shader's source text as shipped.</summary>
    internal string source { get; }

    public bool isSupported => true;

    /// <summary>What the shader's passes do to pixels when it is one of the engine's built-in image effects, else null.</summary>
    internal IImageEffect? Effect { get; }

    public int passCount => Effect?.PassCount ?? 1;

    public int renderQueue { get; internal set; } = 2000;

    /// <summary>A loaded shader with this name, or a built-in one; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        lock (Loaded)
        {
            Loaded.RemoveAll(static s => s.destroyed);
            foreach (var s in Loaded)
            {
                if (s.name == name)
                    return s;
            }
        }
        if (ImageEffects.For(name) is { } effect)
            return new Shader(name, effect.Properties, string.Empty) { hideFlags = HideFlags.DontUnloadUnusedAsset };
        if (Array.IndexOf(SoftClip, name) >= 0)
            return new Shader(name, new[] { "_MainTex", "_Color", "_SoftClip" }, string.Empty) { hideFlags = HideFlags.DontUnloadUnusedAsset };
        if (Array.IndexOf(BuiltIn, name) < 0)
            return null;
        return new Shader(name, new[] { "_MainTex", "_Color" }, string.Empty) { hideFlags = HideFlags.DontUnloadUnusedAsset };
    }

    /// <summary>A process-wide number for a property name, stable for the run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out int id))
            {
                id = PropertyNames.Count;
                PropertyNames.Add(name);
                PropertyIds[name] = id;
            }
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (PropertyIds)
        {
            if ((uint)id >= (uint)PropertyNames.Count)
                throw new ArgumentException($"Unknown shader property id {id}.", nameof(id));
            return PropertyNames[id];
        }
    }

    /// <summary>Whether the shader's source declares a property of that name.</summary>
    internal bool Declares(string property) => properties.Contains(property);

    public int GetPropertyCount() => properties.Count;

    /// <summary>Reads the name ("Shader \"a/b\"") and the declared property names of a shader source.</summary>
    internal static Shader FromSource(string fallbackName, string source)
    {
        var nameMatch = NamePattern().Match(source);
        string shaderName = nameMatch.Success ? nameMatch.Groups[1].Value : fallbackName;
        var props = new List<string>();
        int start = source.IndexOf("Properties", StringComparison.Ordinal);
        if (start >= 0)
        {
            int open = source.IndexOf('{', start);
            int depth = 0, end = -1;
            for (int i = open; open >= 0 && i < source.Length; i++)
            {
                if (source[i] == '{') depth++;
                else if (source[i] == '}' && --depth == 0) { end = i; break; }
            }
            if (open >= 0 && end > open)
            {
                foreach (Match m in PropertyPattern().Matches(source.Substring(open + 1, end - open - 1)))
                    props.Add(m.Groups[1].Value);
            }
        }
        var shader = new Shader(shaderName, props, source);
        var queue = QueuePattern().Match(source);
        if (queue.Success)
            shader.renderQueue = queue.Groups[1].Value switch
            {
                "Background" => 1000,
                "Geometry" => 2000,
                "AlphaTest" => 2450,
                "Transparent" => 3000,
                "Overlay" => 4000,
                _ => 2000,
            };
        return shader;
    }

    internal override void OnObjectDestroyed()
    {
        lock (Loaded)
            Loaded.Remove(this);
        base.OnObjectDestroyed();
    }

    internal static void ResetLoaded()
    {
        lock (Loaded)
            Loaded.Clear();
    }

    [GeneratedRegex("^\\s*Shader\\s+\"([^\"]+)\"", RegexOptions.Multiline)]
    private static partial Regex NamePattern();

    [GeneratedRegex("^\\s*(?:\\[[^\\]]*\\]\\s*)*(_?[A-Za-z]\\w*)\\s*\\(", RegexOptions.Multiline)]
    private static partial Regex PropertyPattern();

    [GeneratedRegex("\"Queue\"\\s*=\\s*\"(\\w+)")]
    private static partial Regex QueuePattern();
}
