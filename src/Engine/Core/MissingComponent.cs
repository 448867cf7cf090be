namespace Engine;

/// <summary>Stands in on a template for a component whose type is not loaded (yet).</summary>
internal sealed class MissingComponent : Component
{
    public MissingComponent(string typeName, string objectPath, string context)
    {
        TypeName = typeName;
        ObjectPath = objectPath;
        Context = context;
    }

    public string TypeName { get; }

    /// <summary>The object's path from the template's root.</summary>
    public string ObjectPath { get; }

    /// <summary>Which template (or scene) it is on.</summary>
    public string Context { get; }

    /// <summary>The warning for a copy made without it.</summary>
    public string MissingLine => $"The referenced script ({TypeName}) on '{ObjectPath}' is missing! ({Context})";
}
