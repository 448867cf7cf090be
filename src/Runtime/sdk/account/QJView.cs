using Engine;

namespace QJSDKSpace;

/// <summary>
/// The base of the account SDK's views: the single open view of <typeparamref name="T"/> is kept in
/// <see cref="instance"/>; asking for it again after it was removed builds a new one from its template.
/// </summary>
public abstract class QJView<T> : MonoBehaviour where T : QJView<T>
{
    public static T? instance;

    /// <summary>Destroys the open view at once.</summary>
    public void remove()
    {
        var open = instance;
        instance = null;
        if (open)
            DestroyImmediate(open!.gameObject);
    }

    /// <summary>The open view, or a new one from the template <paramref name="template"/>.</summary>
    protected static T Open(string template)
    {
        if (!instance)
            instance = QJUI.GetInstance().Instantiate<T>(QJUI.TemplateFolder + template, false);
        return instance!;
    }

    /// <summary>The component at <paramref name="path"/> under this view; the template must have it.</summary>
    protected TPart Part<TPart>(string path) where TPart : Component =>
        transform.Find(path)?.GetComponent<TPart>()
        ?? throw new InvalidOperationException($"{GetType().Name}: the template has no {typeof(TPart).Name} at \"{path}\".");

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
