using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: int, float and text values by key, kept in one file under the persistent folder.
/// Changes are written at the end of the frame they were made in (and by <see cref="Save"/>), through a temporary
/// file and a rename, so a crash mid-write leaves the previous file whole.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private static string? filePath;
    private static bool dirty;
    private static string? lastSaveError;

    // After a refused save the end-of-frame flush waits for a new change or this long, so a disk that keeps
    // refusing is not sent the whole file every frame.
    private const double RetryDelay = 2d;
    private static double? retryAt;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0f, value ?? string.Empty));

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none (or another kind) is.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (entries.Remove(key))
                Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            entries.Clear();
            Changed();
        }
    }

    /// <summary>Writes pending changes to disk now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (filePath == null || !dirty)
                return;
            try
            {
                WriteAtomically(filePath);
                dirty = false;
                lastSaveError = null;
                retryAt = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Saves are retried while changes wait: say so once per cause, not once per attempt.
                if (lastSaveError != e.Message)
                    Debug.LogError($"Preferences could not be saved to '{filePath}': {e.Message}");
                lastSaveError = e.Message;
                retryAt = Time.realtimeSinceStartupAsDouble + RetryDelay;
            }
        }
    }

    internal static void FlushIfDirty()
    {
        lock (Gate)
        {
            if (dirty && (retryAt is not double at || Time.realtimeSinceStartupAsDouble >= at))
                Save();
        }
    }

    private static void Changed()
    {
        dirty = true;
        retryAt = null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            entries[key] = entry;
            Changed();
        }
    }

    private static bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return entries.TryGetValue(key, out entry);
    }

    internal static void Open(string folder)
    {
        lock (Gate)
        {
            filePath = Path.Combine(folder, FileName);
            entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            dirty = false;
            retryAt = null;
            if (!File.Exists(filePath))
                return;
            try
            {
                entries = Read(File.ReadAllBytes(filePath));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
            {
                // Keep the unreadable file for inspection rather than overwrite it on the next save.
                var aside = filePath + ".corrupt";
                Debug.LogError($"Preferences file '{filePath}' is unreadable ({e.Message}); moved to '{aside}'.");
                try { File.Move(filePath, aside, overwrite: true); }
                catch (IOException) { }
            }
        }
    }

    internal static void Close()
    {
        lock (Gate)
        {
            filePath = null;
            entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            dirty = false;
            lastSaveError = null;
            retryAt = null;
        }
    }

    private static Dictionary<string, Entry> Read(byte[] bytes)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (!doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no entries object");
        foreach (var p in list.EnumerateObject())
        {
            var v = p.Value;
            var type = v.GetProperty("type").GetString();
            var value = v.GetProperty("value");
            result[p.Name] = type switch
            {
                "int" => new Entry(Kind.Int, value.GetInt32(), 0f, null),
                "float" => new Entry(Kind.Float, 0, value.GetSingle(), null),
                "string" => new Entry(Kind.Text, 0, 0f, value.GetString() ?? string.Empty),
                _ => throw new InvalidDataException($"unknown value type '{type}'"),
            };
        }
        return result;
    }

    private static void WriteAtomically(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartObject("entries");
                foreach (var (key, e) in entries)
                {
                    w.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Int:
                            w.WriteString("type", "int");
                            w.WriteNumber("value", e.Int);
                            break;
                        case Kind.Float:
                            w.WriteString("type", "float");
                            w.WriteNumber("value", float.IsFinite(e.Float) ? e.Float : 0f);
                            break;
                        default:
                            w.WriteString("type", "string");
                            w.WriteString("value", e.Text);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
