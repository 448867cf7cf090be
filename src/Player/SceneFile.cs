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
        if (JsonNode.Parse(json)?["objects"] is not JsonArray objects)
            throw new InvalidDataException("A scene file needs an \"objects\" array.");
        foreach (var o in objects)
        {
            if (o is not JsonObject description)
                throw new InvalidDataException("A scene object must be a JSON object.");
            if (settings != null)
                Overlay(description, settings);
            SceneDescription.Build(description.ToJsonString());
        }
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
