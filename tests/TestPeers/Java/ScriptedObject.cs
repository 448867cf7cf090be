namespace TestPeers;

/// <summary>An object of a scripted Java class: the peer the engine's bridge hands back to the runtime.</summary>
public sealed class ScriptedObject
{
    private readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    internal ScriptedObject(ScriptedClass type)
    {
        Class = type;
        foreach (var (name, value) in type.InstanceFieldDefaults())
            fields[name] = value;
    }

    public ScriptedClass Class { get; }

    /// <summary>Declares or sets an instance field.</summary>
    public ScriptedObject Field(string name, object? value)
    {
        lock (fields)
            fields[name] = value;
        return this;
    }

    /// <summary>A field's value, or a <see cref="KeyNotFoundException"/> when it was never declared.</summary>
    public object? this[string name]
    {
        get
        {
            lock (fields)
                return fields[name];
        }
    }

    internal bool TryGet(string name, out object? value)
    {
        lock (fields)
            return fields.TryGetValue(name, out value);
    }

    internal bool TrySet(string name, object? value)
    {
        lock (fields)
        {
            if (!fields.ContainsKey(name))
                return false;
            fields[name] = value;
            return true;
        }
    }

    public override string ToString() => Class.Name + "@object";
}
