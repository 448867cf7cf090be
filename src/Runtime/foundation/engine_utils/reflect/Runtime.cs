using System.Reflection;

/// <summary>
/// The code assemblies registered at run time (the hot-loaded game code): type lookups by name search them first,
/// in order of registration, before the platform's own lookup.
/// </summary>
/// <remarks>Changes of the list are locked; lookups read it without the lock, so register before looking up.</remarks>
public static class Runtime
{
    public static readonly List<Assembly> AssemblyList = new();

    private static readonly object mLoader = new();

    public static void Add(Assembly asm)
    {
        ArgumentNullException.ThrowIfNull(asm);
        lock (mLoader)
            AssemblyList.Add(asm);
    }

    /// <summary>Appends every assembly of <paramref name="asm"/>, in order.</summary>
    public static void SetAssemblyList(IEnumerable<Assembly> asm)
    {
        ArgumentNullException.ThrowIfNull(asm);
        lock (mLoader)
        {
            foreach (var a in asm)
            {
                if (a != null)
                    AssemblyList.Add(a);
            }
        }
    }

    /// <summary>Removes the first registration of <paramref name="asm"/>.</summary>
    public static void Remove(Assembly asm)
    {
        lock (mLoader)
            AssemblyList.Remove(asm);
    }

    /// <summary>
    /// The type of that full name from the registered assemblies (the first that has it), else from the platform's
    /// lookup. When assemblies are registered and neither finds it, a launcher warning names it.
    /// </summary>
    public static Type? GetType(string name, bool ignoreCase = false)
    {
        if (AssemblyList.Count == 0)
            return Type.GetType(name, throwOnError: false);
        foreach (var asm in AssemblyList)
        {
            var hit = asm.GetType(name, throwOnError: false, ignoreCase);
            if (hit != null)
                return hit;
        }
        var type = Type.GetType(name, throwOnError: false);
        if (type == null)
            Log.warning(name + " is null");
        return type;
    }

    /// <summary>A new <paramref name="t"/> made with the constructor that fits <paramref name="args"/>.</summary>
    public static object? Instance(Type t, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Activator.CreateInstance(t, args);
    }

    public static object? Instance(string name, bool ignoreCase = false, params object?[]? args) =>
        Instance(GetType(name, ignoreCase) ?? throw new ArgumentException(name + " is not a loaded type.", nameof(name)), args);

    /// <summary>A new instance of the type of that name as <typeparamref name="T"/>; default when no such type is loaded.</summary>
    /// <exception cref="InvalidCastException">The type is not a <typeparamref name="T"/>.</exception>
    public static T? Instance<T>(string name, bool ignoreCase = false)
    {
        var type = GetType(name, ignoreCase);
        if (type == null)
            return default;
        return (T)Activator.CreateInstance(type)!;
    }

    /// <summary><see cref="Instance{T}(string, bool)"/> with the simple name of <typeparamref name="T"/>.</summary>
    public static T? Instance<T>(bool ignoreCase = false) => Instance<T>(typeof(T).Name, ignoreCase);
}
