namespace Engine.Orin;

/// <summary>
/// Saves a value whose run-time type may be any subtype of <typeparamref name="T"/>: as that type's full name and the
/// value's JSON text, read back as the named type when it is loaded and is a <typeparamref name="T"/>.
/// </summary>
[Serializable]
public class PolymorphicTypeObject<T> : ISerializationCallbackReceiver
{
    [SerializeField] private string typeString = string.Empty;
    [SerializeField] private string json = string.Empty;

    [NonSerialized] public T? Value;

    public static implicit operator T?(PolymorphicTypeObject<T>? holder) => holder == null ? default : holder.Value;

    public void OnBeforeSerialize()
    {
        if (Value == null)
        {
            typeString = string.Empty;
            json = string.Empty;
            return;
        }
        typeString = Value.GetType().FullName ?? string.Empty;
        json = EngineJson.ToJson(Value);
    }

    /// <summary>
    /// Reads the value as the saved type when that type is loaded and is a <typeparamref name="T"/>; otherwise the
    /// value stays as it was and a stored type that is no <typeparamref name="T"/> is reported.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (string.IsNullOrEmpty(typeString))
            return;
        var type = ReflectHelper.GetType(typeString);
        if (type == null)
            return;
        // Stored data names its own type: it must not make us build something the holder's users do not expect.
        if (!typeof(T).IsAssignableFrom(type))
        {
            Debug.LogError("Stored type " + typeString + " is not a " + typeof(T).FullName + "; the value is left as it was.");
            return;
        }
        Value = (T?)EngineJson.FromJson(json, type);
    }
}
