/*
 * Declares up to three component types that a component class needs, as an attribute that can be
 * repeated on one class and is inherited.
 */
namespace Engine;

/// <summary>Components that adding this component adds first when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent : Attribute
{
    public RequireComponent(Type requiredComponent) => m_Type0 = requiredComponent;

    /// <summary>
    /// Each longer constructor chains to the shorter one, so the slots fill in order and unused
    /// ones stay null.
    /// </summary>
    public RequireComponent(Type requiredComponent, Type requiredComponent2) : this(requiredComponent) => m_Type1 = requiredComponent2;

    public RequireComponent(Type requiredComponent, Type requiredComponent2, Type requiredComponent3) : this(requiredComponent, requiredComponent2) =>
        m_Type2 = requiredComponent3;

    public Type m_Type0 { get; }
    public Type? m_Type1 { get; }
    public Type? m_Type2 { get; }
}
