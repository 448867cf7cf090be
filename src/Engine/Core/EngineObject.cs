using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Flags that hide objects from tools or keep them out of unloading.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = 52,
    HideAndDontSave = 61,
}

/// <summary>
/// Base of every engine object (scene objects, components, assets). A destroyed object compares equal to null,
/// so "is it still there" is written <c>obj != null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private int instanceId = Interlocked.Increment(ref nextInstanceId);
    private string objectName = string.Empty;

    internal bool destroyed;

    protected EngineObject() => ObjectRegistry.Add(this);

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>Whether the object has not been destroyed.</summary>
    internal bool IsAlive => !destroyed;

    public override string ToString() => $"{objectName} ({GetType().Name})";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is null ? destroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => instanceId;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
            return;
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null)
            return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => (T)Instantiate((EngineObject)original);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null)
        {
            t.position = position;
            t.rotation = rotation;
        }
        return copy;
    }

    public static EngineObject Instantiate(EngineObject original) => Instantiate(original, null, false);

    /// <summary>
    /// Before a scene object's tree is copied: the template reader adds the components whose types have loaded since
    /// it built the tree (set when the reader is first used).
    /// </summary>
    internal static Action<GameObject>? BeforeCopy { get; set; }

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed)
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        switch (original)
        {
            case GameObject go:
                BeforeCopy?.Invoke(go);
                return Cloning.CloneHierarchy(go, parent, worldPositionStays);
            case Component c:
            {
                BeforeCopy?.Invoke(c.gameObject);
                var copy = Cloning.CloneHierarchy(c.gameObject, parent, worldPositionStays, out var map);
                _ = copy;
                return map[c];
            }
            default:
            {
                var clone = original.CloneAsset();
                clone.name = original.name + "(Clone)";
                return clone;
            }
        }
    }

    /// <summary>Copies a non-scene object (an asset) for <see cref="Instantiate(EngineObject)"/>.</summary>
    protected virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref nextInstanceId);
        copy.destroyed = false;
        ObjectRegistry.Add(copy);
        return copy;
    }

    /// <summary>Called when the object is destroyed, after its own destroy notifications; assets free their data here.</summary>
    internal virtual void OnObjectDestroyed()
    {
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null)
                return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var root in SceneManager.AllRootObjects())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result.ToArray();
    }
}

/// <summary>Marks a private field as part of an object's saved state (copied by Instantiate, set by scene files).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute
{
}

/// <summary>
/// Copies scene object hierarchies the way templates are instantiated: each component is constructed anew (so its
/// field initialisers run) and its saved fields are copied; references into the copied hierarchy are remapped.
/// </summary>
internal static class Cloning
{
    public static GameObject CloneHierarchy(GameObject original, Transform? parent, bool worldPositionStays) =>
        CloneHierarchy(original, parent, worldPositionStays, out _);

    public static GameObject CloneHierarchy(GameObject original, Transform? parent, bool worldPositionStays,
        out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyObjects(original, map, pairs);
        copy.name = original.name + "(Clone)";
        foreach (var (from, to) in pairs)
            CopySavedFields(from, to, map);
        var t = copy.transform;
        if (parent != null)
        {
            // The copy holds the template's local values; only a world-space copy is moved to where the template is.
            var from = original.transform;
            t.SetParentInternal(parent);
            if (worldPositionStays)
                t.PlaceInWorld(from.position, from.rotation, from.lossyScale);
        }
        else
        {
            SceneManager.ActiveSceneInternal.AddRoot(copy);
        }
        World.ActivateTree(copy);
        return copy;
    }

    private static GameObject CopyObjects(GameObject source, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var go = new GameObject(source.name, source.transform is RectTransform, detached: true)
        {
            layer = source.layer,
            hideFlags = source.hideFlags,
            tag = source.tag,
        };
        go.activeSelfInternal = source.activeSelf;
        map[source] = go;
        source.transform.CopyLocalTo(go.transform);
        map[source.transform] = go.transform;
        foreach (var c in source.ComponentsInternal)
        {
            if (c is Transform || c.destroyed)
                continue;
            if (c is MissingComponent missing)
            {
                Debug.LogWarning(missing.MissingLine);
                continue;
            }
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.name = go.name;
            copy.hideFlags = c.hideFlags;
            copy.AttachTo(go);
            if (c is Behaviour b)
                ((Behaviour)copy).enabledInternal = b.enabled;
            go.ComponentsInternal.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.transform.ChildrenInternal)
        {
            var childCopy = CopyObjects(child.gameObject, map, pairs);
            childCopy.transform.AttachToParent(go.transform);
        }
        return go;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The saved fields of a type: public ones and those marked <see cref="SerializeField"/>, not readonly or non-serialized.</summary>
    internal static FieldInfo[] SavedFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
                return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                if (t == typeof(MonoBehaviour) || t == typeof(Behaviour) || t == typeof(Component))
                    break;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeField)))
                        fields.Add(f);
                }
            }
            cached = fields.ToArray();
            // Code that may be unloaded is not held here.
            if (!type.Assembly.IsCollectible)
                FieldCache[type] = cached;
            return cached;
        }
    }

    internal static void CopySavedFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SavedFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 16)
            return value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
                copy.SetValue(CopyValue(copy.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
                copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            // A copy is a save and a load: the record prepares its saved fields and the copy rebuilds from them.
            (value as ISerializationCallbackReceiver)?.OnBeforeSerialize();
            object copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            // Private fields of base classes are not listed by the derived type: walk the hierarchy.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute)))
                        f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
                }
            }
            (copy as ISerializationCallbackReceiver)?.OnAfterDeserialize();
            return copy;
        }
        return value;
    }
}
