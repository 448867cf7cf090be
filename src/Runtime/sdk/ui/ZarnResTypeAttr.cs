namespace ZarnSpace;

/// <summary>How an SDK view or service class is made: from a template or as a plain object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ZarnResTypeAttr : Attribute
{
    public ZarnResTypeAttr(ZarnResType type) => Type = type;

    public ZarnResType Type { get; }
}
