namespace Engine.Orin.Helpers;

public static partial class UObjectHelper
{
    private static readonly Func<EngineObject, string> objectUniqueName = static o => o.name;
    private static readonly List<Transform> searchingList = new();
    private static readonly List<Transform> waittingList = new();

    /// <summary>The top-most ancestor (the transform itself without a parent).</summary>
    public static Transform GetRoot(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.root;
    }

    /// <summary>The descendant at the path "a/b/c" below <paramref name="transform"/>, or without one the object of that name anywhere; null when none.</summary>
    public static Transform? FindByPath(Transform? transform, string name)
    {
        if (transform != null)
            return transform.Find(name);
        return GameObject.Find(name)?.transform;
    }

    /// <summary>Depth first: a direct child named <paramref name="name"/>, else the first match below each child in order.</summary>
    public static Transform? FindInChildren(Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var direct = ChildNamed(transform, name);
        if (direct != null)
            return direct;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = FindInChildren(transform.GetChild(i), name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Calls <paramref name="functor"/> on each descendant, depth first; true as soon as it answers true.</summary>
    public static bool Foreach(Transform transform, Func<Transform, bool> functor)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(functor);
        return Walk(transform, transform, (_, t) => functor(t));
    }

    /// <summary>As <see cref="Foreach(Transform, Func{Transform, bool})"/>, passing the root and the descendant.</summary>
    public static bool Foreach(Transform transform, Func<Transform, Transform, bool> functor)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(functor);
        return Walk(transform, transform, functor);
    }

    private static bool Walk(Transform root, Transform parent, Func<Transform, Transform, bool> functor)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (functor(root, child) || Walk(root, child, functor))
                return true;
        }
        return false;
    }

    /// <summary>Whether the object belongs to no loaded scene (a template rather than a scene instance).</summary>
    public static bool IsAsset(GameObject? go)
    {
        if (go == null)
            return false;
        var scene = go.scene;
        return scene == null || !scene.isLoaded;
    }

    public static bool IsAsset(Transform? trans) => trans != null && IsAsset(trans.gameObject);

    /// <summary>A name for a new object that none of <paramref name="uObjects"/> has (see <see cref="StringHelper.UniqueName{T}(List{T}, string, Func{T, string})"/>).</summary>
    public static string UniqueName<T>(T[] uObjects, string name) where T : EngineObject =>
        StringHelper.UniqueName(uObjects, name, objectUniqueName);

    public static string UniqueName<T>(List<T> uObjects, string name) where T : EngineObject =>
        StringHelper.UniqueName(uObjects, name, objectUniqueName);

    /// <summary>The first component of <paramref name="go"/> of <paramref name="type"/> or derived; null for null arguments.</summary>
    public static Component? GetComponent(GameObject? go, Type? type)
    {
        if (go == null || type == null)
            return null;
        return go.GetComponent(type);
    }

    public static T? GetComponent<T>(GameObject? go) where T : class => go == null ? null : go.GetComponent<T>();

    /// <summary>Breadth first over the transform and its descendants, inactive ones included: the first <typeparamref name="T"/>.</summary>
    public static T? GetComponentInChildren<T>(Transform transform) where T : class
    {
        ArgumentNullException.ThrowIfNull(transform);
        searchingList.Clear();
        waittingList.Clear();
        searchingList.Add(transform);
        try
        {
            while (searchingList.Count > 0)
            {
                foreach (var t in searchingList)
                {
                    var found = t.gameObject.GetComponent<T>();
                    if (found != null)
                        return found;
                    for (int i = 0; i < t.childCount; i++)
                        waittingList.Add(t.GetChild(i));
                }
                searchingList.Clear();
                searchingList.AddRange(waittingList);
                waittingList.Clear();
            }
            return null;
        }
        finally
        {
            searchingList.Clear();
            waittingList.Clear();
        }
    }

    /// <summary>The nearest <typeparamref name="T"/> on the transform or its ancestors; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public static T? GetComponentInParent<T>(Transform transform, bool includeInactive = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.gameObject.GetComponentInParent<T>(includeInactive);
    }

    public static Component? GetComponentInParent(Transform transform, Type type, bool includeInactive = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.gameObject.GetComponentInParent(type, includeInactive);
    }
}
