using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: int, float and text values by key, kept in one file under the persistent folder.
/// A frame that changed values hands a copy of them to a worker thread, which writes the whole file, at most twice a
/// second: a large file never holds up a frame. <see cref="Save"/> and the engine's end write at once. Every write
/// goes through a temporary file and a rename, so a crash mid-write leaves the previous file whole.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The suffix of a file that could not be read, moved aside at start; earlier ones are kept as ".corrupt.1" to
    /// ".corrupt.9", the oldest replaced once all ten are taken.
    /// </summary>
    public const string CorruptSuffix = ".corrupt";

    private const int CorruptCopies = 10;

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    // Gate guards the values and the bookkeeping. WriteGate lets one whole-file write run at a time; it is taken
    // before Gate, never while Gate is held, and a write whose copy is older than what the file already holds is
    // dropped, so the file only moves forward.
    private static readonly object Gate = new();
    private static readonly object WriteGate = new();
    private static Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private static string? filePath;
    private static string? lastSaveError;

    // Each change counts up; a write carries the count its copy was taken at, and the file holds savedChange.
    private static long change;
    private static long savedChange;
    private static Task? background;

    // The frames start a write at most this often.
    private const double WriteInterval = 0.5;
    private static double nextWriteAt;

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

    /// <summary>Writes pending changes to disk now, after a write already under way; it has returned when they are on disk or refused.</summary>
    public static void Save()
    {
        lock (WriteGate)
        {
            string path;
            KeyValuePair<string, Entry>[] copy;
            long upTo;
            double now;
            lock (Gate)
            {
                if (filePath == null || change == savedChange)
                    return;
                path = filePath;
                copy = entries.ToArray();
                upTo = change;
                now = Time.realtimeSinceStartupAsDouble;
            }
            WriteLocked(path, copy, upTo, now);
        }
    }

    /// <summary>At the end of a frame: starts a write of the changed values when none is under way and the last began long enough ago.</summary>
    internal static void FlushIfDirty()
    {
        lock (Gate)
        {
            if (filePath == null || change == savedChange || background is { IsCompleted: false })
                return;
            double now = Time.realtimeSinceStartupAsDouble;
            if (now < nextWriteAt || (retryAt is double at && now < at))
                return;
            nextWriteAt = now + WriteInterval;
            background = StartWrite(filePath, entries.ToArray(), change, now);
        }
    }

    // Apart from the frames' flush: a lambda there would allocate its captures on every frame, not only on a write.
    private static Task StartWrite(string path, KeyValuePair<string, Entry>[] copy, long upTo, double now) => Task.Run(() =>
    {
        // A pool thread: nothing may escape it.
        try
        {
            lock (WriteGate)
                WriteLocked(path, copy, upTo, now);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    });

    /// <summary>Waits for a write the frames started; its outcome is recorded (and a refusal logged) when this returns.</summary>
    internal static void Settle()
    {
        Task? pending;
        lock (Gate)
            pending = background;
        pending?.Wait();
    }

    private static void Changed()
    {
        change++;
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

    // Called with WriteGate held. `started` is when the copy was taken, on the engine's clock.
    private static void WriteLocked(string path, KeyValuePair<string, Entry>[] copy, long upTo, double started)
    {
        lock (Gate)
        {
            if (path != filePath || upTo <= savedChange)
                return;
        }
        Exception? refused = null;
        try
        {
            WriteAtomically(path, copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = e;
        }
        lock (Gate)
        {
            if (path != filePath)
                return;
            if (refused == null)
            {
                savedChange = upTo;
                lastSaveError = null;
                retryAt = null;
                return;
            }
            // Saves are retried while changes wait: say so once per cause, not once per attempt. The cause is the
            // error's kind: its text names the temporary file, which differs between threads.
            string cause = refused.GetType().Name + refused.HResult;
            if (lastSaveError != cause)
                Debug.LogError($"Preferences could not be saved to '{path}': {refused.Message}");
            lastSaveError = cause;
            // A change made while this write ran is tried at the next chance; otherwise after the delay.
            if (change == upTo)
                retryAt = started + RetryDelay;
        }
    }

    internal static void Open(string folder)
    {
        lock (WriteGate)
        {
            lock (Gate)
            {
                Reset();
                filePath = Path.Combine(folder, FileName);
                RemoveLeftovers(folder);
                if (!File.Exists(filePath))
                    return;
                try
                {
                    entries = Read(File.ReadAllBytes(filePath));
                }
                catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                    or InvalidOperationException)
                {
                    // Invalid UTF-8 in a key or a text shows as InvalidOperationException.
                    MoveAside(filePath, e.Message);
                }
            }
        }
    }

    /// <summary>At the engine's end, after its objects went: writes what they changed on the way out, then forgets.</summary>
    internal static void Close()
    {
        Settle();
        Save();
        lock (WriteGate)
        {
            lock (Gate)
                Reset();
        }
    }

    private static void Reset()
    {
        filePath = null;
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        change = savedChange = 0;
        background = null;
        nextWriteAt = 0;
        retryAt = null;
        lastSaveError = null;
    }

    // The temporary files of writes that a killed process left half done. The data folder is this engine's alone
    // while it runs, so none of them is still being written; one that cannot be removed only takes its room.
    private static void RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, FileName + ".*" + TemporaryFile.Suffix))
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // Kept for inspection rather than overwritten by the next save; the start goes on with no values.
    private static void MoveAside(string path, string reason)
    {
        string aside = AsideName(path);
        try
        {
            File.Move(path, aside, overwrite: true);
            Debug.LogError($"Preferences file '{path}' is unreadable ({reason}); moved to '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences file '{path}' is unreadable ({reason}); it could not be moved aside ({e.Message}) and is replaced at the next save.");
        }
    }

    private static string AsideName(string path)
    {
        string oldest = path + CorruptSuffix;
        for (int i = 0; i < CorruptCopies; i++)
        {
            string name = i == 0 ? path + CorruptSuffix : $"{path}{CorruptSuffix}.{i}";
            if (!File.Exists(name))
                return name;
            if (File.GetLastWriteTimeUtc(name) < File.GetLastWriteTimeUtc(oldest))
                oldest = name;
        }
        return oldest;
    }

    private static Dictionary<string, Entry> Read(byte[] bytes)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var list)
            || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no entries object");
        foreach (var p in list.EnumerateObject())
        {
            string key = p.Name;
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object)
                throw Bad(key, "is not an object");
            if (!v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw Bad(key, "has no type");
            if (!v.TryGetProperty("value", out var value))
                throw Bad(key, "has no value");
            result[key] = type.GetString() switch
            {
                "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)
                    ? new Entry(Kind.Int, i, 0f, null)
                    : throw Bad(key, "holds no 32-bit int"),
                "float" => value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)
                    ? new Entry(Kind.Float, 0, f, null)
                    : throw Bad(key, "holds no finite float"),
                "string" => value.ValueKind is JsonValueKind.String or JsonValueKind.Null
                    ? new Entry(Kind.Text, 0, 0f, value.GetString() ?? string.Empty)
                    : throw Bad(key, "holds no text"),
                var other => throw Bad(key, $"has the unknown type '{other}'"),
            };
        }
        return result;
    }

    private static InvalidDataException Bad(string key, string what) =>
        new($"the entry '{(key.Length > 64 ? key[..64] + "…" : key)}' {what}");

    private static void WriteAtomically(string path, KeyValuePair<string, Entry>[] copy)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = TemporaryFile.Beside(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartObject("entries");
                    foreach (var (key, e) in copy)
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
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
