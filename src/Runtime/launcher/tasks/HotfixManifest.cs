/*
 * Turns a set of named module bytes into a signed-for list of hashes and back again. Describe
 * builds the list from the module bytes and ToBytes writes it out; Parse reads those bytes back,
 * and HotfixCodeCheck calls it only once the signature over them has verified. Both ways in apply
 * the same name rules, so an instance holds distinct plain file names, compared without case. The
 * order of the modules is kept throughout.
 */
using System.Security.Cryptography;
using System.Text.Json;

/// <summary>
/// The list of game code modules a build ships: each module's name and the SHA-256 of its bytes, as UTF-8 JSON
/// <c>{"version":1,"modules":[{"name":"hotfixassembly","sha256":"…64 hex digits…"}]}</c>. It travels as
/// <see cref="ManifestName"/>, signed in <see cref="SignatureName"/>; neither is a module.
/// </summary>
public sealed class HotfixManifest
{
    public const string ManifestName = "hotfix.manifest";
    public const string SignatureName = "hotfix.manifest.sig";
    /// <summary>
    /// ToBytes writes this number and Parse accepts no other, so raising it makes manifests already
    /// shipped unreadable to the new code.
    /// </summary>
    public const int Version = 1;

    private readonly List<KeyValuePair<string, byte[]>> modules;

    /// <summary>
    /// Private, so an instance comes only from Describe or Parse, which have checked the names.
    /// </summary>
    private HotfixManifest(List<KeyValuePair<string, byte[]>> modules) => this.modules = modules;

    /// <summary>Module names and their SHA-256, in manifest order.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> Modules => modules;

    /// <summary>Whether <paramref name="name"/> is one of the two manifest files rather than a module.</summary>
    public static bool IsManifestFile(string name) =>
        string.Equals(name, ManifestName, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(name, SignatureName, StringComparison.OrdinalIgnoreCase);

    /// <summary>The manifest of the given modules, hashed now.</summary>
    public static HotfixManifest Describe(IEnumerable<KeyValuePair<string, byte[]>> namedModules)
    {
        var list = new List<KeyValuePair<string, byte[]>>();
        // Ignores case because HotfixCodeCheck looks names up that way: "Core" and "core" would
        // share one entry there, and the later hash would replace the earlier.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, bytes) in namedModules)
        {
            CheckName(name);
            if (!names.Add(name))
                throw new FormatException($"The module '{name}' is named twice.");
            list.Add(new(name, SHA256.HashData(bytes)));
        }
        return new HotfixManifest(list);
    }

    /// <summary>Reads a manifest; anything but the format above throws <see cref="FormatException"/>.</summary>
    public static HotfixManifest Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // The kind is tested before each read because JsonElement throws
            // InvalidOperationException on the wrong kind, which the catch below does not turn
            // into a FormatException.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) ||
                version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != Version)
                throw new FormatException($"version {Version} is required");
            // An empty array passes and gives a manifest without modules; HotfixCodeCheck then
            // refuses any module delivered with it.
            if (!root.TryGetProperty("modules", out var array) || array.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"modules\" must be an array");
            var list = new List<KeyValuePair<string, byte[]>>();
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var item in array.EnumerateArray())
            {
                string? name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                string? hex = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
                // SHA-256 is 32 bytes, hence 64 digits. Only the length is tested here; a
                // character that is not a hex digit makes Convert.FromHexString throw
                // FormatException itself. Upper and lower case both pass.
                if (name == null || hex == null || hex.Length != 64)
                    throw new FormatException("every module needs a \"name\" and a 64-digit \"sha256\"");
                CheckName(name);
                if (!names.Add(name))
                    throw new FormatException($"'{name}' is listed twice");
                list.Add(new(name, Convert.FromHexString(hex)));
            }
            return new HotfixManifest(list);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>The manifest as it is signed and shipped.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; without that the buffer could be
        // read while still incomplete. The signature covers these exact bytes, so a change of
        // indentation or property order needs a new signature.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartArray("modules");
            foreach (var (name, hash) in modules)
            {
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteString("sha256", Convert.ToHexStringLower(hash));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\'))
            throw new FormatException($"'{name}' is not a module name: a file name without folders is required");
        // HotfixCodeCheck sets files with these names aside before hashing, so a listed one would
        // count as present without its hash being compared.
        if (IsManifestFile(name))
            throw new FormatException($"'{name}' is the manifest's own file, not a module");
    }
}
