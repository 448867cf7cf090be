using System.Diagnostics.CodeAnalysis;

namespace Engine.Orin.Helpers;

/// <summary>
/// Operations on scene objects, their transforms and components: children made by path, cloning and destroying,
/// activation, re-parenting, layers, saving a transform around an operation, resets, searches and walks, unique
/// names and copying a component's public state.
/// </summary>
/// <remarks>Main thread only: the saved transforms and the search lists are shared and not locked.</remarks>
public static partial class UObjectHelper
{
    /// <summary>A saved position, rotation and scale.</summary>
    public struct TransformData
    {
        public Vector3 pos;
        public Quaternion rot;
        public Vector3 scale;
    }

    private static Transform? tempTransform;
    private static readonly Dictionary<Transform, TransformData> keepDataMap = new();

    /// <summary>
    /// While the engine plays, the transform of the hidden object "Temporary", kept across scene changes and made
    /// again when it has been destroyed; null otherwise.
    /// </summary>
    public static Transform? TempTransform
    {
        get
        {
            if (!Application.isPlaying)
                return null;
            if (tempTransform == null)
            {
                var go = new GameObject("Temporary") { hideFlags = HideFlags.HideAndDontSave };
                EngineObject.DontDestroyOnLoad(go);
                tempTransform = go.transform;
            }
            return tempTransform;
        }
    }

    /// <summary>The scene object itself, or a component's scene object; null otherwise.</summary>
    public static GameObject? GetGameObject(EngineObject? uObject) => uObject switch
    {
        GameObject go when go != null => go,
        Component c when c != null => c.gameObject,
        _ => null,
    };

    /// <summary>The transform of a scene object or of a component's scene object; null otherwise.</summary>
    public static Transform? GetTransform(EngineObject? uObject) => GetGameObject(uObject)?.transform;

    public static Transform MakeChild(string name) => MakeChild(null, name);

    /// <summary>
    /// The transform at <paramref name="name"/> ("a/b/c") below <paramref name="transform"/>, or from the top level
    /// without one; every missing level is created.
    /// </summary>
    public static Transform MakeChild(Transform? transform, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = transform != null ? transform.Find(name) : GameObject.Find(name)?.transform;
        if (existing != null)
            return existing;
        var current = transform;
        foreach (var part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current != null ? ChildNamed(current, part) : GameObject.Find(part)?.transform;
            if (next == null)
            {
                next = new GameObject(part).transform;
                if (current != null)
                    AttachChild(current, next);
            }
            current = next;
        }
        return current ?? throw new ArgumentException("The path '" + name + "' names no object.", nameof(name));
    }

    private static Transform? ChildNamed(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name)
                return child;
        }
        return null;
    }

    public static EngineObject Clone(EngineObject obj) => EngineObject.Instantiate(obj);

    public static T Clone<T>(T obj) where T : EngineObject => EngineObject.Instantiate(obj);

    public static T Clone<T>(T obj, Transform? parent) where T : EngineObject => EngineObject.Instantiate(obj, parent);

    public static T Clone<T>(T obj, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        EngineObject.Instantiate(obj, position, rotation, parent);

    /// <summary><paramref name="count"/> independent clones.</summary>
    public static EngineObject[] Clone(EngineObject obj, int count) => Clone<EngineObject>(obj, count);

    public static T[] Clone<T>(T obj, int count) where T : EngineObject
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var clones = new T[count];
        for (int i = 0; i < count; i++)
            clones[i] = EngineObject.Instantiate(obj);
        return clones;
    }

    /// <summary>Destroys the object (a transform's scene object): at the end of the frame while playing, else now.</summary>
    public static void Destroy(EngineObject? orinObject)
    {
        if (orinObject == null)
            return;
        var target = orinObject is Transform t ? t.gameObject : orinObject;
        if (Application.isPlaying)
            EngineObject.Destroy(target);
        else
            EngineObject.DestroyImmediate(target);
    }

    /// <summary>Destroys the object (a transform's scene object) now.</summary>
    /// <param name="allowAssets">Accepted for callers that destroy assets; the engine destroys them either way.</param>
    public static void DestroyImmediate(EngineObject? orinObject, bool allowAssets = false)
    {
        _ = allowAssets;
        if (orinObject == null)
            return;
        EngineObject.DestroyImmediate(orinObject is Transform t ? t.gameObject : orinObject);
    }

    /// <summary>Sets the object's own active flag when it differs.</summary>
    public static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active)
            go.SetActive(active);
    }

    public static void SetActive(Component? comp, bool active)
    {
        if (comp != null)
            SetActive(comp.gameObject, active);
    }

    /// <summary>Moves <paramref name="child"/> under <paramref name="parent"/>, keeping its world placement or its local values.</summary>
    public static void AttachChild(Transform? parent, Transform? child, bool keepWorld = false)
    {
        if (child == null)
            return;
        child.SetParent(parent, keepWorld);
    }

    /// <summary>Gives every descendant the layer of <paramref name="root"/>.</summary>
    public static void SyncLayer(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        SetLayer(root, root.gameObject.layer);
    }

    public static void SyncLayer(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        SyncLayer(root.transform);
    }

    /// <summary>Gives <paramref name="dst"/> and its descendants the layer of <paramref name="src"/>.</summary>
    public static void SyncLayer(Transform src, Transform dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        SetLayer(dst, src.gameObject.layer);
    }

    public static void SyncLayer(GameObject src, GameObject dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        SyncLayer(src.transform, dst.transform);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Saves the local placement until <see cref="EndKeepLocal"/>; false for null or while a save is pending.</summary>
    public static bool BeginKeepLocal(Transform? transform) =>
        Keep(transform, static t => new TransformData { pos = t.localPosition, rot = t.localRotation, scale = t.localScale });

    /// <summary>Restores and forgets the local placement saved by <see cref="BeginKeepLocal"/>.</summary>
    public static void EndKeepLocal(Transform? transform)
    {
        if (!TakeKept(transform, out var data))
            return;
        transform.localPosition = data.pos;
        transform.localRotation = data.rot;
        transform.localScale = data.scale;
    }

    /// <summary>Saves the world placement until <see cref="EndKeepWorld"/>; false for null or while a save is pending.</summary>
    public static bool BeginKeepWorld(Transform? transform) =>
        Keep(transform, static t => new TransformData { pos = t.position, rot = t.rotation, scale = t.lossyScale });

    private static bool Keep(Transform? transform, Func<Transform, TransformData> read)
    {
        if (transform == null || keepDataMap.ContainsKey(transform))
            return false;
        keepDataMap.Add(transform, read(transform));
        return true;
    }

    // A destroyed transform still gives its save up, but nothing is restored on it.
    private static bool TakeKept([NotNullWhen(true)] Transform? transform, out TransformData data)
    {
        data = default;
        return transform is not null && keepDataMap.Remove(transform, out data) && transform != null;
    }

    /// <summary>Restores the world position and rotation saved by <see cref="BeginKeepWorld"/> and forgets the save.</summary>
    public static void EndKeepWorld(Transform? transform)
    {
        if (!TakeKept(transform, out var data))
            return;
        transform.position = data.pos;
        transform.rotation = data.rot;
    }

    public static void Normalize(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Normalize(go.transform);
    }

    /// <summary>Zero local position, no rotation, unit scale; a UI rectangle also fills its parent, centred.</summary>
    public static void Normalize(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
        if (transform is RectTransform rect)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.anchoredPosition = Vector2.zero;
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
            rect.sizeDelta = Vector2.zero;
            rect.pivot = new Vector2(0.5f, 0.5f);
        }
    }
}
