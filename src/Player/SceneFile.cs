using System.Reflection;
using System.Text.Json;
using Engine;

namespace Player;

/// <summary>
/// Reads a scene description: objects with children and components given by full type name and field values.
/// <code>{"name": "Boot", "objects": [{"name": "Launch", "active": true, "components": [{"type": "Player.BootSplash", "fields": {"title": "..."}}], "children": []}]}</code>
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
        if (!doc.RootElement.TryGetProperty("objects", out var objects))
            throw new InvalidDataException("A scene description needs an \"objects\" array.");
        foreach (var o in objects.EnumerateArray())
            BuildObject(o, null);
    }

    private static void BuildObject(JsonElement e, Transform? parent)
    {
        var name = e.GetProperty("name").GetString() ?? "Object";
        var go = new GameObject(name);
        // Deactivate while building so components wake with their fields already set.
        go.SetActive(false);
        if (parent != null)
            go.transform.SetParent(parent, false);
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                var typeName = c.GetProperty("type").GetString()!;
                var type = FindType(typeName) ?? throw new InvalidDataException($"Component type '{typeName}' was not found.");
                var component = go.AddComponent(type);
                if (c.TryGetProperty("fields", out var fields))
                    SetFields(component, fields);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                BuildObject(child, go.transform);
        }
        go.SetActive(!e.TryGetProperty("active", out var active) || active.GetBoolean());
    }

    private static void SetFields(object target, JsonElement fields)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var field = target.GetType().GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        ?? throw new InvalidDataException($"{target.GetType().Name} has no field '{p.Name}'.");
            field.SetValue(target, p.Value.Deserialize(field.FieldType, new JsonSerializerOptions { IncludeFields = true }));
        }
    }

    private static Type? FindType(string fullName)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null)
                return t;
        }
        return null;
    }
}
