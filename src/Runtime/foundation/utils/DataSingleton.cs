namespace VAzir.Utils;

/// <summary>The registry of every <see cref="DataSingleton{T}"/> instance, whatever its type, in order of creation.</summary>
public static class Manager
{
    public static readonly List<ISingleton> LIST = new();

    /// <summary>Forgets every registered singleton; they are not torn down.</summary>
    internal static void Reset() => LIST.Clear();
}

/// <summary>A lazily created plain-object singleton per type, registered in <see cref="Manager.LIST"/>.</summary>
public abstract class DataSingleton<T> : ISingleton where T : DataSingleton<T>, new()
{
    public static T? INSTANCE;

    private static bool tracked;

    /// <summary>The instance, created and initialised on first use; <see cref="Init"/> may already read it.</summary>
    public static T Instance
    {
        get
        {
            if (INSTANCE == null)
            {
                var created = new T();
                INSTANCE = created;
                SingletonFields.Track(ref tracked, static () => (INSTANCE, tracked) = (null, false));
                ((DataSingleton<T>)created).Init();
                Manager.LIST.Add(created);
            }
            return INSTANCE;
        }
    }

    public virtual void ResetDataI() => ResetData();

    public virtual void DestroyI() => Destroy();

    protected abstract void Init();

    protected abstract void ResetData();

    protected abstract void Destroy();

    /// <summary>Resets the singletons of every type, in order of creation.</summary>
    public static void ResetDataAll()
    {
        SingletonRegistry.ResetDataAll(Manager.LIST);
    }

    /// <summary>Tears down the singletons of every type and forgets them; the instances themselves stay set.</summary>
    public static void DestroyAll()
    {
        SingletonRegistry.DestroyAll(Manager.LIST);
    }
}
