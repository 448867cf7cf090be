using Engine;

namespace TestPeers;

/// <summary>
/// A Java class a test scripts: static and instance methods as lambdas by name, static fields, instance field
/// defaults and an optional constructor. Lambdas get the arguments as the bridge passes them (texts, ints, bools,
/// text arrays, <see cref="ScriptedObject"/>s or null) and may answer the same kinds; what they throw reaches the
/// caller as a Java exception.
/// </summary>
public sealed class ScriptedClass
{
    private readonly object gate = new();
    private readonly Dictionary<string, Func<ScriptedObject?, object?[], object?>> statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ScriptedObject, object?[], object?>> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> fieldDefaults = new(StringComparer.Ordinal);
    private Action<ScriptedObject, object?[]>? constructor;

    internal ScriptedClass(string name) => Name = name;

    public string Name { get; }

    public ScriptedClass Static(string method, Func<object?[], object?> body) =>
        Add(statics, method, (_, args) => body(args));

    public ScriptedClass Static(string method, Action<object?[]> body) =>
        Add(statics, method, (_, args) =>
        {
            body(args);
            return null;
        });

    public ScriptedClass Method(string method, Func<object?[], object?> body) => Add(methods, method, (_, args) => body(args));

    public ScriptedClass Method(string method, Action<object?[]> body) =>
        Add(methods, method, (_, args) =>
        {
            body(args);
            return null;
        });

    /// <summary>An instance method that sees the object it was called on.</summary>
    public ScriptedClass Method(string method, Func<ScriptedObject, object?[], object?> body) => Add(methods, method, body);

    public ScriptedClass Constructor(Action<ScriptedObject, object?[]> body)
    {
        lock (gate)
            constructor = body;
        return this;
    }

    /// <summary>Declares or sets a static field.</summary>
    public ScriptedClass StaticField(string name, object? value)
    {
        lock (gate)
            staticFields[name] = value;
        return this;
    }

    /// <summary>Declares an instance field that objects made after this start with.</summary>
    public ScriptedClass Field(string name, object? initial)
    {
        lock (gate)
            fieldDefaults[name] = initial;
        return this;
    }

    public object? GetStaticField(string name)
    {
        lock (gate)
            return staticFields[name];
    }

    /// <summary>A new object of this class, without running the scripted constructor.</summary>
    public ScriptedObject New() => new(this);

    internal KeyValuePair<string, object?>[] InstanceFieldDefaults()
    {
        lock (gate)
            return fieldDefaults.ToArray();
    }

    internal ScriptedObject Construct(object?[] args)
    {
        Action<ScriptedObject, object?[]>? body;
        lock (gate)
            body = constructor;
        var o = new ScriptedObject(this);
        body?.Invoke(o, args);
        return o;
    }

    internal object? InvokeStatic(string method, object?[] args)
    {
        Func<ScriptedObject?, object?[], object?>? body;
        lock (gate)
            statics.TryGetValue(method, out body);
        if (body == null)
            throw new JavaException($"java.lang.NoSuchMethodError: no static method '{method}' in class {Name}");
        return body(null, args);
    }

    internal object? InvokeInstance(ScriptedObject target, string method, object?[] args)
    {
        Func<ScriptedObject, object?[], object?>? body;
        lock (gate)
            methods.TryGetValue(method, out body);
        if (body == null)
            throw new JavaException($"java.lang.NoSuchMethodError: no method '{method}' in class {Name}");
        return body(target, args);
    }

    internal object? ReadStatic(string name)
    {
        lock (gate)
        {
            if (staticFields.TryGetValue(name, out var value))
                return value;
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no static field '{name}' in class {Name}");
    }

    internal void WriteStatic(string name, object? value)
    {
        lock (gate)
        {
            if (staticFields.ContainsKey(name))
            {
                staticFields[name] = value;
                return;
            }
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no static field '{name}' in class {Name}");
    }

    private ScriptedClass Add<TBody>(Dictionary<string, TBody> map, string method, TBody body)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(body);
        lock (gate)
            map[method] = body;
        return this;
    }

    public override string ToString() => Name;
}
