using System.Reflection;

namespace Engine;

/// <summary>Calls behaviour methods by name, as messages from a host or from <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>.</summary>
internal static class Messaging
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = new();

    internal static bool Send(GameObject go, string methodName, object? value)
    {
        bool any = false;
        foreach (var c in go.ComponentsInternal.ToArray())
        {
            if (c is MonoBehaviour mb && !mb.destroyed)
                any |= Invoke(mb, methodName, value);
        }
        return any;
    }

    internal static bool Invoke(MonoBehaviour target, string methodName, object? value)
    {
        var methods = Find(target.GetType(), methodName);
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            object?[]? args;
            if (ps.Length == 0)
                args = null;
            else if (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))
                args = new[] { value };
            else
                continue;
            try
            {
                m.Invoke(target, args);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
            return true;
        }
        return false;
    }

    internal static MethodInfo[] Find(Type type, string methodName)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, methodName), out var found))
                return found;
            var list = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == methodName && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                        list.Add(m);
                }
            }
            // Prefer the one-argument form when a value is sent; the order here is most-derived first.
            found = list.OrderByDescending(m => m.GetParameters().Length).ToArray();
            Cache[(type, methodName)] = found;
            return found;
        }
    }
}

/// <summary>
/// Messages to a named scene object from outside the game code (a native host, a mini-game host): the method named
/// is called with one text argument on the main thread.
/// </summary>
public static class HostMessages
{
    /// <summary>Delivers the message now when called on the main thread, otherwise at the next frame.</summary>
    public static void Send(string objectName, string methodName, string message)
    {
        if (MainThread.IsMainThread)
            Deliver(objectName, methodName, message);
        else
            MainThread.Post(() => Deliver(objectName, methodName, message));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            Debug.LogWarning($"SendMessage: object '{objectName}' not found, message '{methodName}' dropped.");
            return;
        }
        if (!Messaging.Send(go, methodName, message))
            Debug.LogWarning($"SendMessage: '{objectName}' has no method '{methodName}', message dropped.");
    }
}
