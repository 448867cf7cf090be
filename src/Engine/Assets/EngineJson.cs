using System.Text.Json;

namespace Engine;

/// <summary>
/// The engine's JSON utility for plain data objects, with the rule of saved data: public fields and fields marked
/// <see cref="SerializeField"/> are written and read by name; properties are not. Reading leaves a field whose key is
/// missing at the value the type's constructor gave it and ignores keys without a field; an empty text reads as null
/// and malformed text throws a <see cref="JsonException"/>.
/// </summary>
public static class EngineJson
{
    /// <summary>The saved fields of <paramref name="obj"/> as one compact JSON object; "" for null.</summary>
    public static string ToJson(object? obj)
    {
        if (obj == null)
            return string.Empty;
        RejectSceneObjects(obj.GetType());
        return JsonSerializer.Serialize(obj, obj.GetType(), AssetJson.Options);
    }

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="text"/>; default for an empty text.</summary>
    public static T? FromJson<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return default;
        RejectSceneObjects(typeof(T));
        return JsonSerializer.Deserialize<T>(text, AssetJson.Options);
    }

    /// <summary>A new object of <paramref name="type"/> read from <paramref name="text"/>; null for an empty text.</summary>
    public static object? FromJson(string? text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        RejectSceneObjects(type);
        return JsonSerializer.Deserialize(text, type, AssetJson.Options);
    }

    /// <summary>
    /// Sets the saved fields of <paramref name="obj"/> named in <paramref name="text"/>; the others keep their values.
    /// An empty text changes nothing.
    /// </summary>
    public static void FromJsonOverwrite(string? text, object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (type.IsValueType)
            throw new ArgumentException("Only objects can be overwritten: a boxed value would change a copy.", nameof(obj));
        RejectSceneObjects(type);
        if (string.IsNullOrWhiteSpace(text))
            return;
        using var _ = AssetJson.Overwriting(obj);
        var read = JsonSerializer.Deserialize(text, type, AssetJson.Options);
        if (read != null && !ReferenceEquals(read, obj))
            throw new JsonException($"{type.Name} could not be read into the given object.");
    }

    private static void RejectSceneObjects(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is a scene object or asset; those are saved by their templates, not as JSON.");
    }
}
