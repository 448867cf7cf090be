/*
 * Keeps its direction normalised in both the constructor and the setter, so the distance given to
 * GetPoint is a true length. A direction too short to normalise becomes zero, and GetPoint then
 * stays at the origin.
 */
namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 directionField;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        directionField = direction.normalized;
    }

    public Vector3 origin { get; set; }

    public Vector3 direction
    {
        readonly get => directionField;
        set => directionField = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + directionField * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {directionField}";
}
