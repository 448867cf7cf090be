namespace Engine;

/// <summary>
/// Base of data assets: objects of game or system types whose saved fields (public ones and those marked
/// <see cref="SerializeField"/>) travel in bundles and built-in resources. Loading resolves the object's type by
/// full name among all loaded assemblies.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    protected ScriptableObject()
    {
    }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var so = Construct(type);
        so.name = string.Empty;
        so.RunCreated();
        return so;
    }

    /// <summary>An instance of the data-asset type of that full name, or null (with an error) when no loaded assembly has it.</summary>
    public static ScriptableObject? CreateInstance(string className)
    {
        var type = TypeResolver.Find(className);
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError($"Instance of {className} couldn't be created: no loaded data-asset type has that name.");
            return null;
        }
        return CreateInstance(type);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal static ScriptableObject Construct(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete data-asset type.", nameof(type));
        return (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Runs the creation callbacks once the saved fields are in place.</summary>
    internal void RunCreated()
    {
        try
        {
            Awake();
            OnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal override void OnObjectDestroyed()
    {
        try
        {
            OnDisable();
            OnDestroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        base.OnObjectDestroyed();
    }

    /// <summary>Copies deep: the clone's lists and nested records are its own; references to other assets are shared.</summary>
    protected override EngineObject CloneAsset()
    {
        var copy = Construct(GetType());
        Cloning.CopySavedFields(this, copy, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));
        copy.hideFlags = hideFlags;
        copy.RunCreated();
        return copy;
    }
}
