/*
 * Calls a method, found by name through reflection, on a target object when a UI event fires.
 * Invoke is the way in: it checks the saved settings, asks Resolve for a matching method, then
 * passes the argument that mode selects. Resolve keeps what it found in fields that are not
 * serialized, so the search through the target's methods is not repeated on every call.
 */
using System.Reflection;

namespace Engine;

/// <summary>When a saved listener of a UI event runs.</summary>
public enum UIEventCallState
{
    Off = 0,
    EditorAndRuntime = 1,
    RuntimeOnly = 2,
}

/// <summary>How a saved listener passes an argument: the event's own, a fixed value, or none.</summary>
public enum PersistentListenerMode
{
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}

/// <summary>
/// A listener saved with a scene or template: a method named on a target object, called with the event's argument,
/// a fixed argument, or nothing.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string methodName = string.Empty;
    public PersistentListenerMode mode = PersistentListenerMode.EventDefined;
    public UIEventCallState callState = UIEventCallState.RuntimeOnly;
    public EngineObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string? stringArgument;
    public bool boolArgument;

    [NonSerialized] private MethodInfo? method;
    [NonSerialized] private Type? resolvedFor;
    [NonSerialized] private object?[]? arguments;

    internal void Invoke(object? eventArgument, Type? eventArgumentType)
    {
        if (callState == UIEventCallState.Off || target == null || string.IsNullOrEmpty(methodName))
            return;
        var m = Resolve(eventArgumentType);
        if (m == null)
            return;
        // Resolve accepts methods with no parameter or exactly one, so past this check a single
        // slot is enough, and the array can be kept between calls.
        if (m.GetParameters().Length == 0)
        {
            m.Invoke(target, null);
            return;
        }
        arguments ??= new object?[1];
        arguments[0] = mode switch
        {
            PersistentListenerMode.Object => objectArgument,
            PersistentListenerMode.Int => intArgument,
            PersistentListenerMode.Float => floatArgument,
            PersistentListenerMode.String => stringArgument,
            PersistentListenerMode.Bool => boolArgument,
            _ => eventArgument,
        };
        m.Invoke(target, arguments);
    }

    private MethodInfo? Resolve(Type? eventArgumentType)
    {
        var type = target!.GetType();
        // A found method is reused while the target's runtime type stays the same. A failed search
        // leaves nothing to reuse, so the next call searches again.
        if (method != null && resolvedFor == type)
            return method;
        Type? argument = mode switch
        {
            PersistentListenerMode.Void => null,
            PersistentListenerMode.Object => objectArgument?.GetType() ?? typeof(EngineObject),
            PersistentListenerMode.Int => typeof(int),
            PersistentListenerMode.Float => typeof(float),
            PersistentListenerMode.String => typeof(string),
            PersistentListenerMode.Bool => typeof(bool),
            _ => eventArgumentType,
        };
        // Private methods declared on the target's own type are found, but private ones of its
        // base classes and static methods are not.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var candidate in type.GetMethods(flags))
        {
            if (candidate.Name != methodName)
                continue;
            var ps = candidate.GetParameters();
            // The parameter must accept the argument's type without numeric conversion: Int mode
            // matches a parameter of type int or object, but not float. The first match wins.
            if ((argument == null && ps.Length == 0) || (argument != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argument)))
            {
                method = candidate;
                break;
            }
        }
        if (method == null)
            Debug.LogError($"Invalid method {methodName} on {target.name} ({type.Name}) for a UI event listener.");
        resolvedFor = type;
        return method;
    }
}
