/*
 * Ties a component to the scene object that holds it and hands most of its public calls on to that
 * object. AttachTo records the owner; the transform, tag, lookups and messages all go through
 * gameObject, so they throw InvalidOperationException until it has been called. Behaviour adds an
 * on/off flag and passes its changes to World when the behaviour is a MonoBehaviour.
 */
namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Without an owner the component's own stored name is used. Cloning sets a copy's name at that
    /// stage; once attached, reads come from the object instead.
    /// </summary>
    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner != null)
                owner.name = value;
            else
                base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>
    /// Stores the reference only; the caller also adds the component to the object's
    /// ComponentsInternal list, as Cloning does.
    /// </summary>
    internal void AttachTo(GameObject go) => owner = go;

    public bool CompareTag(string value) => gameObject.tag == value;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Cloning writes this field directly, before the copy is activated, so World.OnEnabledChanged
    /// is not called for it.
    /// </summary>
    internal bool enabledInternal = true;

    public bool enabled
    {
        get => enabledInternal;
        set
        {
            // Repeated values and destroyed behaviours stop here, so World hears only of real
            // changes.
            if (enabledInternal == value || destroyed)
                return;
            enabledInternal = value;
            if (this is MonoBehaviour mb)
                World.OnEnabledChanged(mb, value);
        }
    }

    /// <summary>
    /// The order matters: gameObject throws when unattached and is reached only if the two earlier
    /// tests pass.
    /// </summary>
    public bool isActiveAndEnabled => enabledInternal && !destroyed && gameObject.activeInHierarchy;
}
