using System.Reflection;

namespace Engine.Orin.Helpers;

public static partial class UObjectHelper
{
    private static readonly Type floatType = typeof(float);
    private static readonly List<Component> componentListCache = new();

    // Properties that describe the running state rather than the set-up: copying them would fight the engine.
    private static readonly Dictionary<Type, string[]> ignoreProperties = new()
    {
        [typeof(Animator)] = new[] { "bodyPosition", "bodyRotation", "playbackTime" },
        [typeof(NavMeshAgent)] = new[] { "path", "destination" },
    };

    public static bool CopyComponent<T>(GameObject? source, GameObject? destination) where T : Component =>
        CopyComponent(typeof(T), source, destination);

    /// <summary>
    /// Copies the public fields and the public read-write properties (but "name" and those of the running state) of
    /// <paramref name="source"/>'s <paramref name="type"/> component to the destination's component of the same
    /// exact type, added when missing. False when an argument is null, the source has no such component or the
    /// destination cannot take one.
    /// </summary>
    public static bool CopyComponent(Type? type, GameObject? source, GameObject? destination)
    {
        if (type == null || source == null || destination == null)
            return false;
        var from = source.GetComponent(type);
        if (from == null)
            return false;
        var exactType = from.GetType();
        var to = ComponentOfExactType(destination, exactType);
        if (to == null)
        {
            try
            {
                to = destination.AddComponent(exactType);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return false;
            }
        }
        foreach (var field in exactType.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = field.GetValue(from);
            if (!Equals(value, field.GetValue(to)))
                field.SetValue(to, value);
        }
        ignoreProperties.TryGetValue(exactType, out var ignored);
        foreach (var property in exactType.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!property.CanRead || property.GetSetMethod() == null || property.GetIndexParameters().Length > 0)
                continue;
            if (property.Name == "name" || (ignored != null && Array.IndexOf(ignored, property.Name) >= 0))
                continue;
            var value = property.GetValue(from);
            if (!SameValue(property.PropertyType, value, property.GetValue(to)))
                property.SetValue(to, value);
        }
        return true;
    }

    private static Component? ComponentOfExactType(GameObject go, Type type)
    {
        go.GetComponents(componentListCache);
        try
        {
            return componentListCache.Find(c => c.GetType() == type);
        }
        finally
        {
            componentListCache.Clear();
        }
    }

    // Floats less than the smallest float step apart count as equal, so 0 and -0 do.
    private static bool SameValue(Type type, object? a, object? b)
    {
        if (type == floatType && a is float x && b is float y)
            return System.Math.Abs(x - y) < Mathf.Epsilon;
        return Equals(a, b);
    }
}
