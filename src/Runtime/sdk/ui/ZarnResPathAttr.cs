namespace ZarnSpace;

/// <summary>The resource path (or object name) of an SDK view or service class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ZarnResPathAttr : Attribute
{
    public ZarnResPathAttr(string path) => Path = path;

    public string Path { get; }
}
