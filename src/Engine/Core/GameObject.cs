/*
 * Implements the nodes of the scene tree: each object owns a component list that includes its one
 * transform, and the tree itself lives in the transforms' parent and child links. Construction
 * makes the transform first and then, unless detached, registers the object as a root of the
 * active scene. Adding a component or changing the active flag consults the whole parent chain
 * before World is told. Component lookups walk the list and the links, passing over destroyed
 * components, while messages by name go through Messaging.
 */
namespace Engine;

/// <summary>How <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/> treats an object with no receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>A scene object: a named node of the scene tree carrying a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentsInternal = new(4);
    internal bool activeSelfInternal = true;
    internal Scene? sceneInternal;
    private Transform transformField;

    public GameObject() : this("New Game Object")
    {
    }

    public GameObject(string name) : this(name, false, false)
    {
    }

    /// <summary>
    /// Asking for a RectTransform here builds the object with one from the start, so no swap
    /// through ReplaceTransform is needed; the loop then passes over both transform types.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, components.Contains(typeof(RectTransform)), false)
    {
        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
                AddComponent(type);
        }
    }

    /// <summary>Creates an object; a detached one joins no scene until it is parented (used while copying templates).</summary>
    internal GameObject(string name, bool rectTransform, bool detached)
    {
        this.name = name;
        transformField = rectTransform ? new RectTransform() : new Transform();
        transformField.AttachTo(this);
        ComponentsInternal.Add(transformField);
        // A detached object keeps a null scene, so activeInHierarchy is false and AddComponent
        // wakes nothing on it while the root above it has no scene.
        if (!detached)
            SceneManager.ActiveSceneInternal.AddRoot(this);
    }

    public Transform transform => transformField;

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => activeSelfInternal;

    /// <summary>Whether this object and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed)
                return false;
            for (var t = transformField; t != null; t = t.parentInternal)
            {
                if (!t.gameObject.activeSelfInternal)
                    return false;
            }
            // Having every flag set is not enough: the root must also be in a scene, which keeps
            // detached templates inactive.
            return transformField.root.gameObject.sceneInternal != null;
        }
    }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? scene => transformField.root.gameObject.sceneInternal;

    public GameObject gameObject => this;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfInternal == value)
            return;
        // The effective state is read on both sides of the change because the flag alone does not
        // decide it: under an inactive parent both reads are false, so World hears nothing
        // although the flag changed.
        bool was = activeInHierarchy;
        activeSelfInternal = value;
        bool now = activeInHierarchy;
        if (was != now)
            World.OnActiveChanged(this, now);
        TreeNotices.ChildrenChanged(transform.parent);
    }

    public bool CompareTag(string value) => tag == value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"{componentType} is not a component type that can be added.", nameof(componentType));
        if (destroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        // An object has one transform, so asking for one returns what is there; only a
        // RectTransform requested on a plain Transform causes a swap. Asking for Transform on an
        // object with a RectTransform returns that RectTransform.
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            if (componentType == typeof(RectTransform) && transformField is not RectTransform)
                ReplaceTransform(new RectTransform());
            return transformField;
        }
        // Required types are added before the component itself, so they are already in the list
        // when it is constructed and woken. The call recurses, so their own requirements come in
        // as well.
        foreach (RequireComponent required in componentType.GetCustomAttributes(typeof(RequireComponent), true))
        {
            foreach (var type in new[] { required.m_Type0, required.m_Type1, required.m_Type2 })
            {
                // A component derived from the required type satisfies it, and the self check
                // stops a type that names itself from recursing without end.
                if (type != null && type != componentType && GetComponent(type) == null)
                    AddComponent(type);
            }
        }
        // A non-public parameterless constructor is accepted; a type with no parameterless
        // constructor throws here, before this component enters the list.
        var c = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        c.AttachTo(this);
        ComponentsInternal.Add(c);
        // Waking comes last, once the component is attached and listed, so its own code can
        // already find it through GetComponent. On an inactive object it is only stored.
        if (c is MonoBehaviour mb && activeInHierarchy)
            World.AwakeAndEnable(mb);
        return c;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public Component GetOrAddComponent(Type type) => GetComponent(type) ?? AddComponent(type);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentsInternal)
        {
            if (c is T t && !c.destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentsInternal)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentsInternal)
        {
            if (c is T t && !c.destroyed)
                results.Add(t);
        }
    }

    public Component[] GetComponents(Type type) =>
        ComponentsInternal.Where(c => !c.destroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Returns null for an inactive starting object even when the component sits on that very
        // object.
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in transformField.ChildrenInternal)
        {
            // This object is known to be active here, so the child's own flag decides, and an
            // inactive branch is skipped whole.
            if (!includeInactive && !child.gameObject.activeSelfInternal)
                continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent(type);
        if (own != null)
            return own;
        foreach (var child in transformField.ChildrenInternal)
        {
            if (!includeInactive && !child.gameObject.activeSelfInternal)
                continue;
            var found = child.gameObject.GetComponentInChildren(type, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, in hierarchy order (depth first, parents before children).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (!includeInactive && !activeInHierarchy)
            return;
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// Relies on the caller having checked the starting object: from there down each child's own
    /// flag is enough, without walking back to the root. The list is not cleared here because the
    /// recursion appends to it.
    /// </summary>
    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        foreach (var c in go.ComponentsInternal)
        {
            if (c is T t && !c.destroyed)
                results.Add(t);
        }
        foreach (var child in go.transformField.ChildrenInternal)
        {
            if (includeInactive || child.gameObject.activeSelfInternal)
                CollectInChildren(child.gameObject, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transformField; t != null; t = t.parentInternal)
        {
            // Skips rather than stops, because an ancestor of an inactive object can still be
            // active: with an inactive child under an active parent, the search passes the child
            // and goes on at the parent.
            if (!includeInactive && !t.gameObject.activeInHierarchy)
                continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = transformField; t != null; t = t.parentInternal)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
                continue;
            var c = t.gameObject.GetComponent(type);
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Components of this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transformField; t != null; t = t.parentInternal)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
                continue;
            foreach (var c in t.gameObject.ComponentsInternal)
            {
                if (c is T x && !c.destroyed)
                    list.Add(x);
            }
        }
        return list.ToArray();
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // Send runs first and reaches behaviours whether or not the object is active; the option
        // only decides whether a false result is logged.
        if (!Messaging.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'!");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Calls the method on every behaviour of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        // The array is a snapshot, so handlers may add or move objects during the loop. The |=
        // operator still calls Invoke after an earlier behaviour has answered.
        foreach (var mb in GetComponentsInChildren<MonoBehaviour>())
            any |= Messaging.Invoke(mb, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver on '{name}'!");
    }

    /// <summary>
    /// Finds an active object by name, or by path ("a/b/c", searched from the roots; a leading '/' anchors at a root).
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (name.Contains('/'))
        {
            bool anchored = name[0] == '/';
            // The leading slash is cut off before splitting: "/a/b" gives a and b with anchored
            // true, while "a/b" gives the same two with anchored false and may match at any depth.
            var segments = (anchored ? name[1..] : name).Split('/');
            foreach (var root in SceneManager.AllRootObjects())
            {
                var found = FindPath(root, segments, anchored);
                if (found != null)
                    return found;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRootObjects())
        {
            var found = FindByName(root, name);
            if (found != null)
                return found;
        }
        return null;
    }

    // An object matches when its name is the last segment and its ancestors carry the ones before, nearest first.
    private static GameObject? FindPath(GameObject go, string[] segments, bool anchored)
    {
        // An inactive object hides its whole subtree from the search, not just itself.
        if (!go.activeSelfInternal)
            return null;
        if (go.name == segments[^1] && MatchesUpwards(go.transform, segments, anchored))
            return go;
        foreach (var child in go.transformField.ChildrenInternal)
        {
            var found = FindPath(child.gameObject, segments, anchored);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Compares names from the last segment upwards. For "/a/b" tested on b in x/a/b, both names
    /// match and current rests on a, whose parent x makes the anchored test fail; without the slash
    /// it would match.
    /// </summary>
    private static bool MatchesUpwards(Transform t, string[] segments, bool anchored)
    {
        Transform? current = t;
        for (int i = segments.Length - 1; i >= 0; i--)
        {
            if (current == null || current.gameObject.name != segments[i])
                return false;
            // There is no step after the first segment, so current still points at the object that
            // matched it when the anchor is tested.
            if (i > 0)
                current = current.parentInternal;
        }
        return !anchored || current!.parentInternal == null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeSelfInternal)
            return null;
        if (go.name == name)
            return go;
        foreach (var child in go.transformField.ChildrenInternal)
        {
            var found = FindByName(child.gameObject, name);
            if (found != null)
                return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            // Since each object carries one transform, collecting transforms visits the active
            // objects once each, parents first; an inactive root gives an empty array.
            foreach (var t in root.GetComponentsInChildren<Transform>())
            {
                if (t.gameObject.tag == tag)
                    return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The order matters: the copy and the hierarchy takeover use the old transform as their
    /// source, so they run before the list and the field stop pointing at it.
    /// </summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = transformField;
        var localPosition = old.localPosition;
        replacement.AttachTo(this);
        old.CopyLocalTo(replacement);
        replacement.TakeOverHierarchy(old);
        // Written again after the copy and the takeover, so the position read at the start is the
        // final one whatever those steps set.
        replacement.localPosition = localPosition;
        int index = ComponentsInternal.IndexOf(old);
        ComponentsInternal[index] = replacement;
        transformField = replacement;
        // The old transform has left the list, but other code may still hold a reference to it;
        // the flag marks it as dead for them.
        old.destroyed = true;
    }
}
