using System.Reflection;
using FoundationLog = VAzir.Log.Log;

namespace VAzir;

/// <summary>
/// Calls members by name on one target object, for game code that knows a type only by name at run time. Instance
/// members are looked up once per name and cached; static members of any type are looked up on every call. A member
/// that cannot be found is logged as an error and the call answers null; errors of the member itself reach the caller
/// unwrapped.
/// </summary>
/// <remarks>The caches are keyed by name alone: a target of another type set through <see cref="Obj"/> keeps the first
/// type's members. Not locked; one caller per thread.</remarks>
public class ReflectionCaller
{
    public static readonly BindingFlags DEFAULT_BINDING_FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    public static readonly BindingFlags STATIC_BINDING_FLAGS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    public static readonly object?[] DEFAULT_PARAMETERS = Array.Empty<object?>();

    // The member's own exception, not the platform's wrapper around it.
    private const BindingFlags InvokeFlags = BindingFlags.DoNotWrapExceptions;

    private readonly Type type;
    private object? mObject;
    private Dictionary<string, MethodInfo>? methodDict;
    private Dictionary<string, FieldInfo>? fieldDict;
    private Dictionary<string, PropertyInfo>? propertyDict;

    // The last method looked up: repeated calls with the same name text skip the map.
    private string? lastMethodName;
    private MethodInfo? lastMethod;

    /// <summary>Creates the target from <paramref name="assembly"/>'s type of <paramref name="t"/>'s full name.</summary>
    public ReflectionCaller(Assembly assembly, Type t)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(t);
        type = t;
        var fullName = t.FullName ?? t.Name;
        var local = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
        if (local == null)
        {
            FoundationLog.Error("can not create object of type " + fullName);
            return;
        }
        mObject = Activator.CreateInstance(local, InvokeFlags | BindingFlags.Instance | BindingFlags.Public | BindingFlags.CreateInstance, null, null, null);
    }

    public ReflectionCaller(object iniObj)
    {
        ArgumentNullException.ThrowIfNull(iniObj);
        mObject = iniObj;
        type = iniObj.GetType();
    }

    public Type Type => type;

    public object? Obj
    {
        get => mObject;
        set => mObject = value;
    }

    public object? Invoke(string name) => Invoke(name, DEFAULT_PARAMETERS);

    public object? Invoke(string name, object?[]? parameters)
    {
        var method = GetMethodInfo(name);
        return method?.Invoke(mObject, InvokeFlags, null, parameters, null);
    }

    public void InvokeVoid(string name) => InvokeVoid(name, DEFAULT_PARAMETERS);

    /// <summary>Calls the method and drops its result; an error on the way is logged, never thrown.</summary>
    public void InvokeVoid(string name, object?[]? parameters)
    {
        try
        {
            Invoke(name, parameters);
        }
        catch (Exception e)
        {
            FoundationLog.Error(e, "invoke " + name + " in " + type.FullName + " failed");
        }
    }

    public object? FieldGetObject(string name) => GetFieldInfo(name)?.GetValue(mObject);

    public void FieldSet(string name, object? value) => GetFieldInfo(name)?.SetValue(mObject, value);

    public object? PropertyGetObject(string name) => PropertyGetObject(name, DEFAULT_PARAMETERS);

    /// <summary>The property's value; <paramref name="parameters"/> are the index arguments of an indexed property.</summary>
    public object? PropertyGetObject(string name, object?[]? parameters) =>
        GetPropertyInfo(name)?.GetValue(mObject, InvokeFlags, null, parameters, null);

    /// <summary>The target's indexer at <paramref name="index"/>.</summary>
    public object? PropertyItemGet(object? index) => PropertyGetObject("Item", new[] { index });

    public void PropertySet(string name, object? value) => PropertySet(name, value, DEFAULT_PARAMETERS);

    public void PropertySet(string name, object? value, object?[]? parameters) =>
        GetPropertyInfo(name)?.SetValue(mObject, value, InvokeFlags, null, parameters, null);

    public T? Invoke<T>(string name) => Cast<T>(Invoke(name));

    public T? Invoke<T>(string name, object?[]? parameters) => Cast<T>(Invoke(name, parameters));

    public T? FieldGet<T>(string name) => Cast<T>(FieldGetObject(name));

    public T? PropertyGet<T>(string name) => Cast<T>(PropertyGetObject(name));

    public T? PropertyGet<T>(string name, object?[]? parameters) => Cast<T>(PropertyGetObject(name, parameters));

    public static object? InvokeStatic(Type t, string name) => InvokeStatic(t, name, DEFAULT_PARAMETERS);

    public static object? InvokeStatic(Type t, string name, object?[]? parameters)
    {
        var method = StaticMethod(t, name);
        return method?.Invoke(null, InvokeFlags, null, parameters, null);
    }

    public static void InvokeVoidStatic(Type t, string name) => InvokeStatic(t, name, DEFAULT_PARAMETERS);

    public static void InvokeVoidStatic(Type t, string name, object?[]? parameters) => InvokeStatic(t, name, parameters);

    public static T? InvokeStatic<T>(Type t, string name) => Cast<T>(InvokeStatic(t, name));

    public static T? InvokeStatic<T>(Type t, string name, object?[]? parameters) => Cast<T>(InvokeStatic(t, name, parameters));

    public static object? StaticFieldGet(Type t, string name) =>
        StaticMember(t, name, "field", static (type, n) => type.GetField(n, STATIC_BINDING_FLAGS))?.GetValue(null);

    public static object? StaticPropertyGet(Type t, string name) =>
        StaticMember(t, name, "property", static (type, n) => type.GetProperty(n, STATIC_BINDING_FLAGS))?.GetValue(null, InvokeFlags, null, null, null);

    private static MethodInfo? StaticMethod(Type t, string name) =>
        StaticMember(t, name, "method", static (type, n) => type.GetMethod(n, STATIC_BINDING_FLAGS));

    private static TMember? StaticMember<TMember>(Type t, string name, string kind, Func<Type, string, TMember?> lookup)
        where TMember : MemberInfo
    {
        ArgumentNullException.ThrowIfNull(t);
        var member = lookup(t, name);
        if (member == null)
            FoundationLog.Error("can not find static " + kind + " " + name + " in " + t.Name);
        return member;
    }

    /// <summary>The instance method of that name, cached once found; null (logged each time) when the type has none.</summary>
    private MethodInfo? GetMethodInfo(string name)
    {
        if (ReferenceEquals(name, lastMethodName))
            return lastMethod;
        var method = Resolve(ref methodDict, name, "method", static (t, n) => t.GetMethod(n, DEFAULT_BINDING_FLAGS));
        if (method != null)
        {
            lastMethodName = name;
            lastMethod = method;
        }
        return method;
    }

    private FieldInfo? GetFieldInfo(string name) =>
        Resolve(ref fieldDict, name, "field", static (t, n) => t.GetField(n, DEFAULT_BINDING_FLAGS));

    private PropertyInfo? GetPropertyInfo(string name) =>
        Resolve(ref propertyDict, name, "property", static (t, n) => t.GetProperty(n, DEFAULT_BINDING_FLAGS));

    // Only members found are cached, so a missing one is looked up, and logged, on every call.
    private TMember? Resolve<TMember>(ref Dictionary<string, TMember>? cache, string name, string kind, Func<Type, string, TMember?> lookup)
        where TMember : MemberInfo
    {
        cache ??= new Dictionary<string, TMember>(StringComparer.Ordinal);
        if (cache.TryGetValue(name, out var member))
            return member;
        member = lookup(type, name);
        if (member == null)
        {
            FoundationLog.Error("can not find " + kind + " " + name + " in " + type.FullName);
            return null;
        }
        cache.Add(name, member);
        return member;
    }

    private static T? Cast<T>(object? value) => value == null ? default : (T)value;
}
