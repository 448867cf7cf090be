namespace RemotePackage;

/// <summary>Hooks a pooled object receives; both run under the pool's lock.</summary>
public interface ISimpleObjectPoolItem
{
    /// <summary>Called when the pool hands the object out.</summary>
    void OnSpwaned();

    /// <summary>Called when the object is given back, before it is stored.</summary>
    void OnRecycled();
}
