namespace Engine;

/// <summary>
/// The Java runtime that <see cref="JavaClass"/> and <see cref="JavaObject"/> reach. A device build installs one;
/// this desktop has none, so every bridge object fails at construction with a <see cref="JavaException"/>, as it
/// does on any platform without Java.
/// </summary>
/// <remarks>
/// A runtime works with peers of its own (its classes and objects); the bridge only hands them back to it.
/// Arguments reaching a runtime are texts, ints, bools, text arrays, peers or null; results it gives are texts,
/// ints, bools, peers or null. A runtime reports its failures as <see cref="JavaException"/>s; anything else it
/// throws is wrapped in one.
/// </remarks>
public abstract class JavaRuntime
{
    private static JavaRuntime? current;

    /// <summary>The installed runtime, or null (always null in production on this desktop).</summary>
    public static JavaRuntime? Current => Volatile.Read(ref current);

    /// <summary>Makes <paramref name="runtime"/> the one the bridge calls; another one must not be installed.</summary>
    public static void Install(JavaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Interlocked.CompareExchange(ref current, runtime, null) is { } other && other != runtime)
            throw new InvalidOperationException("Another Java runtime is installed.");
    }

    /// <summary>Removes <paramref name="runtime"/> when it is the installed one; bridge objects made through it stop working.</summary>
    public static void Uninstall(JavaRuntime runtime) => Interlocked.CompareExchange(ref current, null, runtime);

    /// <summary>The peer of the class named <paramref name="className"/> ("com.example.Name").</summary>
    protected internal abstract object FindClass(string className);

    /// <summary>A new object of the class, made by the constructor that takes <paramref name="args"/>.</summary>
    protected internal abstract object NewObject(object classPeer, object?[] args);

    /// <summary>
    /// Calls a method on an object (or, with <paramref name="isStatic"/>, a static one of the class of
    /// <paramref name="peer"/>); <paramref name="returnType"/> is <see cref="void"/>, <see cref="string"/>,
    /// <see cref="int"/>, <see cref="bool"/> or <see cref="JavaObject"/>.
    /// </summary>
    protected internal abstract object? Call(object peer, bool isStatic, string methodName, Type returnType, object?[] args);

    protected internal abstract object? GetField(object peer, bool isStatic, string fieldName, Type fieldType);

    protected internal abstract void SetField(object peer, bool isStatic, string fieldName, object? value);

    /// <summary>Lets go of a peer the bridge no longer holds.</summary>
    protected internal virtual void Release(object peer)
    {
    }
}
