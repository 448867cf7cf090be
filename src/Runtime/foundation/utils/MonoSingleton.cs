using Engine;
using VAzir.Utils;

namespace XOrinCore;

/// <summary>The registry of every <see cref="MonoSingleton{T}"/> instance, whatever its type, in order of registration.</summary>
public static class Manager
{
    public static readonly List<ISingleton> LIST = new();

    /// <summary>Forgets every registered singleton; they are not torn down.</summary>
    internal static void Reset() => LIST.Clear();
}

/// <summary>
/// A singleton that is a component on a scene object: initialised once when first registered, and unregistered when
/// destroyed. Its operations create and destroy scene objects and belong to the main thread.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour, ISingleton where T : MonoSingleton<T>
{
    public static T? INSTANCE;

    private static bool tracked;

    /// <summary>The current instance, which may be absent or destroyed; it never creates one.</summary>
    public static T? Instance => INSTANCE;

    protected override void Awake()
    {
    }

    protected override void OnDestroy()
    {
        // The component going away leaves the registry, so a reset or teardown never reaches a destroyed object.
        var list = Manager.LIST;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], this))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public virtual void ResetDataI() => ResetData();

    public virtual void DestroyI() => Destroy();

    protected abstract void ResetData();

    protected abstract void Init();

    protected abstract void Destroy();

    /// <summary>Makes the T component of <paramref name="obj"/> (added if missing) the instance, initialising and registering it once.</summary>
    public static void InitSingleton(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var component = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        INSTANCE = component;
        SingletonFields.Track(ref tracked, static () => (INSTANCE, tracked) = (null, false));
        Register(component);
    }

    /// <summary>Creates the instance on a new object named after T, unless a live one exists.</summary>
    public static void InitSingleton(bool keepAcrossScenes)
    {
        if ((EngineObject?)INSTANCE != null)
            return;
        var go = new GameObject(typeof(T).Name);
        if (keepAcrossScenes && Application.isPlaying)
            EngineObject.DontDestroyOnLoad(go);
        var component = go.GetComponent<T>() ?? go.AddComponent<T>();
        INSTANCE = component;
        SingletonFields.Track(ref tracked, static () => (INSTANCE, tracked) = (null, false));
        Register(component);
    }

    /// <summary>Resets the singletons of every type, in order of registration.</summary>
    public static void ResetDataAll()
    {
        VAzir.Utils.SingletonRegistry.ResetDataAll(Manager.LIST);
    }

    /// <summary>Tears down the singletons of every type and forgets them.</summary>
    public static void DestroyAll()
    {
        VAzir.Utils.SingletonRegistry.DestroyAll(Manager.LIST);
    }

    // A subclass may register itself from Awake while the owner's InitSingleton is adding it: initialise it once.
    private static void Register(MonoSingleton<T> component)
    {
        foreach (var registered in Manager.LIST)
        {
            if (ReferenceEquals(registered, component))
                return;
        }
        component.Init();
        Manager.LIST.Add(component);
    }
}
