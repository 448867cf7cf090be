using System.Text;
using Engine;

namespace XOrinCore;

public static class TransformExtensions
{
    /// <summary>The transform's object's component of type <typeparamref name="T"/>, or a new one added to it.</summary>
    public static T GetOrAddComponent<T>(this Transform t) where T : Component
    {
        ArgumentNullException.ThrowIfNull(t);
        return GameObjectExtensions.GetOrAddComponent<T>(t.gameObject);
    }

    /// <summary>The names from the top-most ancestor below <paramref name="root"/> (or the scene's top level when
    /// <paramref name="root"/> is null or no ancestor) down to the object, joined by "/".</summary>
    public static string GetHierarchyPath(this Transform tran, Transform? root = null)
    {
        ArgumentNullException.ThrowIfNull(tran);
        var names = new List<string> { tran.name };
        for (var parent = tran.parent; parent != null && parent != root; parent = parent.parent)
            names.Add(parent.name);
        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append(names[i]);
            if (i > 0)
                path.Append('/');
        }
        return path.ToString();
    }
}
