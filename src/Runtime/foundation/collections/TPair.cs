namespace Engine.Orin;

/// <summary>A key and a value.</summary>
public struct TPair<TKey, TValue>
{
    public static readonly TPair<TKey, TValue> Default = default;

    public TPair(TKey key, TValue value)
    {
        Key = key;
        Value = value;
    }

    public TKey Key { get; set; }

    public TValue Value { get; set; }

    /// <summary>The same pair with both members converted; null members stay null.</summary>
    /// <exception cref="InvalidCastException">A member is not of the asked type.</exception>
    public readonly TPair<TTValue, TTState> To<TTValue, TTState>() =>
        new(Key is null ? default! : (TTValue)(object)Key, Value is null ? default! : (TTState)(object)Value);
}
