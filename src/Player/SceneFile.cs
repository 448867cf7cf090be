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
    public static string SceneName(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? "Boot" : "Boot";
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
