namespace Engine.Orin;

/// <summary>The name a tool shows for a member instead of its code name.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public class DisplayNameAttribute : Attribute
{
    public DisplayNameAttribute(string name) => Name = name;

    public string Name { get; }
}
