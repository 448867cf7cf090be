using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Player;

/// <summary>
/// A scene file: its name and its root objects, each an object description as templates use them.
/// <code>{"name": "Boot", "objects": [{"name": "UIRoot", "components": [{"type": "Engine.TkRoot", "fields": {"m_ManualHeight": 720}}]}]}</code>
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// Null when <paramref name="json"/> is a scene file (a JSON object with an "objects" array of objects), otherwise
    /// what is wrong with it; <paramref name="name"/> is its scene name, "Boot" when it gives none.
    /// </summary>
    public static string? Check(string json, out string name)
    {
        name = "Boot";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "it is not a JSON object";
            if (root.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null)
            {
                if (n.ValueKind != JsonValueKind.String)
                    return "its \"name\" is not a text";
                name = n.GetString()!;
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                return "it has no \"objects\" array";
            foreach (var o in objects.EnumerateArray())
            {
                if (o.ValueKind != JsonValueKind.Object)
                    return "an entry of its \"objects\" is not a JSON object";
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    public static void Build(string json) => Build(json, null);

    /// <summary>Builds the scene's roots in file order, with <paramref name="settings"/>' component fields laid over theirs.</summary>
    public static void Build(string json, DevSettings? settings)
    {
        if (settings == null)
        {
            BuildAsWritten(json);
            return;
        }
        if (JsonNode.Parse(json) is not JsonObject root || root["objects"] is not JsonArray objects)
            throw new InvalidDataException("A scene file needs an \"objects\" array.");
        foreach (var o in objects)
        {
            if (o is not JsonObject description)
                throw new InvalidDataException("A scene object must be a JSON object.");
            Overlay(description, settings);
            SceneDescription.Build(description.ToJsonString());
        }
    }

    // Nothing to lay over: each object's own text goes to the engine as written, without a tree to edit and write back.
    private static void BuildAsWritten(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects)
            || objects.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("A scene file needs an \"objects\" array.");
        foreach (var description in objects.EnumerateArray())
        {
            if (description.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("A scene object must be a JSON object.");
            SceneDescription.Build(description.GetRawText());
        }
    }

    /// <summary>
    /// The text of a field of the first component of type <paramref name="type"/> in the scene, with
    /// <paramref name="settings"/>' fields laid over it; null when no such component or field is there.
    /// </summary>
    public static string? ComponentText(string json, string type, string field, DevSettings? settings)
    {
        if (settings != null && settings.Components.TryGetValue(type, out var overlay) && DevSettings.Text(overlay, field) is { } given)
            return given;
        return JsonNode.Parse(json)?["objects"] is JsonArray objects ? Find(objects, type, field) : null;
    }

    private static string? Find(JsonArray objects, string type, string field)
    {
        foreach (var o in objects)
        {
            if (o is not JsonObject description)
                continue;
            if (description["components"] is JsonArray components)
            {
                foreach (var c in components)
                {
                    if (c is JsonObject component && component["type"] is JsonValue t && t.TryGetValue(out string? name) && name == type)
                        return component["fields"] is JsonObject fields ? DevSettings.Text(fields, field) : null;
                }
            }
            if (description["children"] is JsonArray children && Find(children, type, field) is { } found)
                return found;
        }
        return null;
    }

    private static void Overlay(JsonObject description, DevSettings settings)
    {
        if (description["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                if (c is JsonObject component)
                    settings.Apply(component);
            }
        }
        if (description["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is JsonObject o)
                    Overlay(o, settings);
            }
        }
    }
}
