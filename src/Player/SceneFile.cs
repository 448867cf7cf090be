using System.Text.Json;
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

    public static void Build(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("A scene file needs an \"objects\" array.");
        foreach (var o in objects.EnumerateArray())
            SceneDescription.Build(o.GetRawText());
    }
}
