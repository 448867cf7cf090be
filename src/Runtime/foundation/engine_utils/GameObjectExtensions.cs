using Engine;

namespace XOrinCore;

public static class GameObjectExtensions
{
    /// <summary>The object's component of type <typeparamref name="T"/>, or a new one added to it.</summary>
    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>The names from the top-most ancestor below <paramref name="root"/> down to the object, joined by "/".</summary>
    public static string GetHierarchyPath(this GameObject obj, Transform? root = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return TransformExtensions.GetHierarchyPath(obj.transform, root);
    }
}
