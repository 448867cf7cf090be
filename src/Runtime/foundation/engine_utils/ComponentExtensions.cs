using Engine;

namespace XOrinCore;

public static class ComponentExtensions
{
    /// <summary>The hierarchy path of the component's object; see <see cref="TransformExtensions.GetHierarchyPath"/>.</summary>
    public static string GetHierarchyPath(this Component obj, Transform? root = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return TransformExtensions.GetHierarchyPath(obj.transform, root);
    }
}
