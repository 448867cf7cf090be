/*
 * Wraps one peer of a Java runtime, an object or a class, behind typed calls and field access.
 * Each access checks the carried type, turns arguments into raw values, fetches the live peer
 * through Target and runs the runtime's method inside Guard. Result then turns the raw answer into
 * the asked type, wrapping returned peers in new instances that share the same runtime. Dispose
 * hands the peer back, after which the instance can no longer be used.
 */
namespace Engine;

/// <summary>
/// A Java object reached through the installed <see cref="JavaRuntime"/>: instance and static calls and fields with
/// text, int, bool, text-array and object arguments, answering nothing, a text, an int, a bool or an object.
/// Every failure is a <see cref="JavaException"/>; with no runtime installed, construction already fails.
/// </summary>
public class JavaObject : IDisposable
{
    /// <summary>
    /// Kept per object, because a peer only has meaning to the runtime that made it.
    /// </summary>
    private readonly JavaRuntime runtime;
    /// <summary>
    /// Null once disposed; Dispose and Target access it atomically.
    /// </summary>
    private object? peer;

    /// <summary>A new object of <paramref name="className"/>, made by its constructor taking <paramref name="args"/>.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        runtime = RuntimeFor(className);
        // Arguments are converted before the class is looked up, so an unsupported one fails
        // without reaching the runtime.
        var raw = Arguments(args);
        var type = Guard(() => runtime.FindClass(className), className)!;
        peer = Guard(() => runtime.NewObject(type, raw), className)!;
    }

    // The flag only picks this overload: the peer is the class itself, not an instance of it.
    private protected JavaObject(string className, bool _)
    {
        ArgumentNullException.ThrowIfNull(className);
        runtime = RuntimeFor(className);
        peer = Guard(() => runtime.FindClass(className), className)!;
    }

    /// <summary>
    /// Adopts a peer the runtime returned; Result uses it, and whoever receives the new object has
    /// to dispose it.
    /// </summary>
    private JavaObject(JavaRuntime runtime, object peer)
    {
        this.runtime = runtime;
        this.peer = peer;
    }

    // A class has no instance: its plain calls and fields are its static ones.
    private protected virtual bool IsClass => false;

    public void Call(string methodName, params object?[] args) => Invoke(false, methodName, typeof(void), args);

    public T Call<T>(string methodName, params object?[] args) => Result<T>(Invoke(false, methodName, typeof(T), args), methodName);

    public void CallStatic(string methodName, params object?[] args) => Invoke(true, methodName, typeof(void), args);

    public T CallStatic<T>(string methodName, params object?[] args) => Result<T>(Invoke(true, methodName, typeof(T), args), methodName);

    public T Get<T>(string fieldName) => Read<T>(false, fieldName);

    public void Set<T>(string fieldName, T value) => Write(false, fieldName, value);

    public T GetStatic<T>(string fieldName) => Read<T>(true, fieldName);

    public void SetStatic<T>(string fieldName, T value) => Write(true, fieldName, value);

    public void Dispose()
    {
        // The exchange lets one caller take the peer, so a repeated or concurrent Dispose cannot
        // release it twice.
        var p = Interlocked.Exchange(ref peer, null);
        if (p == null)
            return;
        // A failed release is logged, not thrown, so leaving a using block does not replace an
        // exception already on its way out.
        try { runtime.Release(p); }
        catch (Exception e) { Debug.LogWarning("Java object release failed: " + e.Message); }
        GC.SuppressFinalize(this);
    }

    private static JavaRuntime RuntimeFor(string className) => JavaRuntime.Current ?? throw new JavaException(NoRuntimeMessage(className));

    private protected static string NoRuntimeMessage(string className) => $"No Java runtime on this platform: class '{className}' is not available.";

    /// <summary>
    /// The checks run outside Guard, so an unsupported type surfaces as ArgumentException and a
    /// disposed object as ObjectDisposedException, not as JavaException.
    /// </summary>
    private object? Invoke(bool isStatic, string methodName, Type returnType, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        CheckType(returnType);
        var raw = Arguments(args);
        var target = Target();
        return Guard(() => runtime.Call(target, isStatic || IsClass, methodName, returnType, raw), methodName);
    }

    private T Read<T>(bool isStatic, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        CheckType(typeof(T));
        var target = Target();
        return Result<T>(Guard(() => runtime.GetField(target, isStatic || IsClass, fieldName, typeof(T)), fieldName), fieldName);
    }

    private void Write<T>(bool isStatic, string fieldName, T value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        CheckType(typeof(T));
        var target = Target();
        var raw = Argument(value);
        // SetField returns nothing, so the lambda returns null to fit Guard.
        Guard(() =>
        {
            runtime.SetField(target, isStatic || IsClass, fieldName, raw);
            return null;
        }, fieldName);
    }

    private object Target()
    {
        var p = Volatile.Read(ref peer);
        ObjectDisposedException.ThrowIf(p == null, this);
        // After an uninstall or a swap of runtimes the old peer must not reach the new one.
        if (JavaRuntime.Current != runtime)
            throw new JavaException("The Java runtime this object came from is no longer installed.");
        return p;
    }

    private T Result<T>(object? value, string member)
    {
        // A raw peer would fail the type test below, so objects are handled first: null stays
        // null, and a bare peer gets a wrapper.
        if (typeof(T) == typeof(JavaObject))
        {
            return value switch
            {
                null => default!,
                JavaObject o => (T)(object)o,
                _ => (T)(object)new JavaObject(runtime, value),
            };
        }
        if (value is T t)
            return t;
        // Null is accepted for text but not for the remaining types: Call<int> on a method that
        // gives null throws "gave null, not Int32".
        if (value == null && typeof(T) == typeof(string))
            return default!;
        throw new JavaException($"'{member}' gave {(value == null ? "null" : value.GetType().Name)}, not {typeof(T).Name}.");
    }

    private static void CheckType(Type type)
    {
        // Types are compared exactly, so a subclass such as JavaClass is refused as T.
        if (type != typeof(void) && type != typeof(string) && type != typeof(int) && type != typeof(bool) &&
            type != typeof(string[]) && type != typeof(JavaObject))
            throw new ArgumentException($"The Java bridge does not carry {type.Name} values.");
    }

    private static object?[] Arguments(object?[]? args)
    {
        // Passing a bare null as the params array counts as no arguments.
        if (args == null || args.Length == 0)
            return [];
        var raw = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            raw[i] = Argument(args[i]);
        return raw;
    }

    /// <summary>
    /// Text arrays are copied, so the runtime never holds the caller's array. Object arguments go
    /// through their own Target, so a disposed or outdated one fails here.
    /// </summary>
    private static object? Argument(object? value) => value switch
    {
        null or string or int or bool => value,
        string[] texts => (string[])texts.Clone(),
        JavaObject o => o.Target(),
        _ => throw new ArgumentException($"The Java bridge does not carry {value.GetType().Name} values."),
    };

    private static object? Guard(Func<object?> call, string what)
    {
        try
        {
            return call();
        }
        catch (JavaException)
        {
            // Already in the bridge's form; wrapping it again would bury the message.
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"Java call '{what}' failed: {e.Message}", e);
        }
    }
}
