using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scene object trees from their JSON description:
/// <code>
/// { "name": "Root", "active": true, "layer": 0, "tag": "Untagged",
///   "transform": { "localPosition": {"x":0,"y":0,"z":0}, "localEulerAngles": {...}, "localScale": {...} },
///   "rect": { "anchorMin": {...}, "anchorMax": {...}, "pivot": {...}, "sizeDelta": {...}, "anchoredPosition": {...} },
///   "components": [ { "type": "Full.Type.Name", "enabled": true, "fields": { "speed": 2, "icon": {"$asset": "icons/coin.png"} } } ],
///   "children": [ ... ] }
/// </code>
/// "rect" gives the object a rectangle transform. Component types are looked up by full name among the loaded
/// assemblies; one that is not loaded yet stays pending on a template and is looked up again when it is instantiated.
/// What cannot be read is logged with <c>context</c> (which template), the object's path from the root, the component
/// and the field; <see cref="TemplateCheck"/> finds the same mistakes before a template ships.
/// </summary>
internal static class TemplateReader
{
    private static readonly ConditionalWeakTable<GameObject, Pending> PendingTemplates = new();

    // Only a template this reader built can have pending components.
    static TemplateReader() => EngineObject.BeforeCopy = ResolvePending;

    /// <summary>Builds a detached tree (in no scene, never awake): the body of a template asset.</summary>
    public static GameObject Build(JsonElement root, IReferenceResolver assets, string context, bool keepPending)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{context}: a scene object description must be a JSON object.");
        var fills = new List<(Component Component, JsonElement Fields, string Where)>();
        var missing = new List<(GameObject Owner, MissingComponent Placeholder, JsonElement Desc)>();
        var go = CreateObject(root, fills, missing, context, null);
        var resolver = new TreeResolver(go, assets);
        foreach (var (component, fields, where) in fills)
            AssetJson.Populate(component, fields, resolver, where);
        if (missing.Count > 0)
        {
            if (keepPending)
            {
                PendingTemplates.AddOrUpdate(go, new Pending(resolver, missing));
            }
            else
            {
                foreach (var (owner, placeholder, _) in missing)
                {
                    Debug.LogWarning(placeholder.MissingLine);
                    owner.ComponentsInternal.Remove(placeholder);
                }
            }
        }
        return go;
    }

    /// <summary>Before a template is copied: adds the components whose types have been loaded since it was built.</summary>
    public static void ResolvePending(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (!PendingTemplates.TryGetValue(root, out var pending))
            return;
        var fills = new List<(Component, JsonElement, string)>();
        pending.Missing.RemoveAll(m =>
        {
            var type = TypeResolver.Find(m.Placeholder.TypeName);
            if (type == null || !IsAddable(type) || m.Owner.destroyed)
                return false;
            int index = m.Owner.ComponentsInternal.IndexOf(m.Placeholder);
            var c = NewComponent(type, m.Owner, m.Desc);
            if (index >= 0)
                m.Owner.ComponentsInternal[index] = c;
            else
                m.Owner.ComponentsInternal.Add(c);
            if (m.Desc.TryGetProperty("fields", out var f))
                fills.Add((c, f, Where(m.Placeholder.Context, m.Placeholder.TypeName, m.Placeholder.ObjectPath)));
            return true;
        });
        foreach (var (component, fields, where) in fills)
            AssetJson.Populate(component, fields, pending.Resolver, where);
        if (pending.Missing.Count == 0)
            PendingTemplates.Remove(root);
    }

    // Where a component's fields are read: "template 'x' of 'UI/Shop': Engine.Text on 'Shop/Panel/Nickname'".
    private static string Where(string context, string typeName, string objectPath) => $"{context}: {typeName} on '{objectPath}'";

    private static GameObject CreateObject(JsonElement node, List<(Component, JsonElement, string)> fills,
        List<(GameObject, MissingComponent, JsonElement)> missing, string context, string? parentPath)
    {
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        string path = parentPath == null ? name : parentPath + "/" + name;
        bool rect = node.TryGetProperty("rect", out var rectNode) && rectNode.ValueKind == JsonValueKind.Object;
        var go = new GameObject(name, rect, detached: true);
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
            go.activeSelfInternal = false;
        if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out int l))
            go.layer = l;
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
            go.tag = tag.GetString()!;
        if (node.TryGetProperty("transform", out var t) && t.ValueKind == JsonValueKind.Object)
            ApplyTransform(go.transform, t, context);
        if (rect)
            ApplyRect((RectTransform)go.transform, rectNode, context);
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var desc in components.EnumerateArray())
            {
                string? typeName = desc.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                if (string.IsNullOrEmpty(typeName))
                {
                    Debug.LogError($"{context}: a component of '{path}' has no \"type\".");
                    continue;
                }
                var type = TypeResolver.Find(typeName);
                if (type != null && typeof(Transform).IsAssignableFrom(type))
                    continue;
                if (type != null && !IsAddable(type))
                {
                    Debug.LogError($"{context}: '{typeName}' on '{path}' is not a component type that can be added.");
                    continue;
                }
                if (type == null)
                {
                    var placeholder = new MissingComponent(typeName, path, context);
                    placeholder.AttachTo(go);
                    go.ComponentsInternal.Add(placeholder);
                    missing.Add((go, placeholder, desc.Clone()));
                    continue;
                }
                var c = NewComponent(type, go, desc);
                go.ComponentsInternal.Add(c);
                if (desc.TryGetProperty("fields", out var fields))
                    fills.Add((c, fields, Where(context, typeName, path)));
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
                CreateObject(child, fills, missing, context, path).transform.AttachToParent(go.transform);
        }
        return go;
    }

    private static Component NewComponent(Type type, GameObject go, JsonElement desc)
    {
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.AttachTo(go);
        if (c is Behaviour b && desc.TryGetProperty("enabled", out var e) && e.ValueKind == JsonValueKind.False)
            b.enabledInternal = false;
        return c;
    }

    /// <summary>Whether a template can add a component of <paramref name="type"/>.</summary>
    internal static bool IsAddable(Type type) => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract;

    private static void ApplyTransform(Transform t, JsonElement node, string context)
    {
        if (Read<Vector3>(node, "localPosition", context) is { } p) t.localPosition = p;
        if (Read<Quaternion>(node, "localRotation", context) is { } q) t.localRotation = q;
        if (Read<Vector3>(node, "localEulerAngles", context) is { } e) t.localEulerAngles = e;
        if (Read<Vector3>(node, "localScale", context) is { } s) t.localScale = s;
    }

    private static void ApplyRect(RectTransform t, JsonElement node, string context)
    {
        if (Read<Vector2>(node, "anchorMin", context) is { } amin) t.anchorMin = amin;
        if (Read<Vector2>(node, "anchorMax", context) is { } amax) t.anchorMax = amax;
        if (Read<Vector2>(node, "pivot", context) is { } pivot) t.pivot = pivot;
        if (Read<Vector2>(node, "sizeDelta", context) is { } size) t.sizeDelta = size;
        if (Read<Vector2>(node, "anchoredPosition", context) is { } pos) t.anchoredPosition = pos;
    }

    private static T? Read<T>(JsonElement node, string property, string context) where T : struct
    {
        if (!node.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        try
        {
            return AssetJson.TryReadPlain(value, typeof(T), out object? plain) ? (T)plain! : value.Deserialize<T>(AssetJson.Options);
        }
        catch (JsonException e)
        {
            Debug.LogError($"{context}: '{property}' could not be read: {e.Message}");
            return null;
        }
    }

    private sealed record Pending(IReferenceResolver Resolver, List<(GameObject Owner, MissingComponent Placeholder, JsonElement Desc)> Missing);

    /// <summary>References inside a tree by path from its root; everything else goes to the asset resolver.</summary>
    private sealed class TreeResolver : IReferenceResolver
    {
        private readonly GameObject root;
        private readonly IReferenceResolver assets;

        public TreeResolver(GameObject root, IReferenceResolver assets)
        {
            this.root = root;
            this.assets = assets;
        }

        public EngineObject? ResolveAsset(string path, string? bundle, Type type) => assets.ResolveAsset(path, bundle, type);

        public EngineObject? ResolveLocal(string path, Type type)
        {
            var t = path is "" or "." ? root.transform : root.transform.Find(path);
            if (t == null)
                return null;
            if (type.IsAssignableFrom(typeof(GameObject)))
                return t.gameObject;
            if (typeof(Component).IsAssignableFrom(type))
                return t.gameObject.GetComponent(type);
            return null;
        }
    }
}
