namespace VAzir.Utils;

/// <summary>A plain process-wide object; every manager registers on construction so one call resets or tears down all.</summary>
public abstract class BaseManager : ISingleton
{
    /// <summary>The registry of every manager constructed, in order of construction.</summary>
    public static class Manager
    {
        public static readonly List<ISingleton> LIST = new();

        /// <summary>Forgets every registered manager; they are not torn down.</summary>
        internal static void Reset() => LIST.Clear();
    }

    protected BaseManager() => Manager.LIST.Add(this);

    public virtual void ResetDataI() => ResetData();

    public virtual void DestroyI() => Destroy();

    protected abstract void ResetData();

    protected abstract void Destroy();

    /// <summary>Resets every manager in order of registration, including ones constructed during the walk.</summary>
    public static void ResetDataAll()
    {
        SingletonRegistry.ResetDataAll(Manager.LIST);
    }

    /// <summary>Tears down every manager in order of registration, then forgets them all.</summary>
    public static void DestroyAll()
    {
        SingletonRegistry.DestroyAll(Manager.LIST);
    }
}
