using Engine;

namespace ZarnSpace;

/// <summary>Finding and filling the named parts of an SDK view's template.</summary>
internal static class ViewParts
{
    /// <summary>The component on the child at <paramref name="path"/>; null, after an error line, when the template lacks it.</summary>
    internal static T? Find<T>(Component view, string path) where T : Component
    {
        var part = view.transform.Find(path)?.GetComponent<T>();
        if (part == null)
            Log.e(string.Format("{0}: the template has no {1} at \"{2}\"", view.GetType().Name, typeof(T).Name, path));
        return part;
    }

    /// <summary>A button's label: the text of its first child.</summary>
    internal static Text? Label(Button? button) =>
        button && button!.transform.childCount > 0 ? button.transform.GetChild(0).GetComponent<Text>() : null;

    internal static void SetText(Text? widget, string? text)
    {
        if (widget)
            widget!.text = text ?? string.Empty;
    }

    internal static void SetActive(Component? part, bool active)
    {
        if (part)
            part!.gameObject.SetActive(active);
    }
}
