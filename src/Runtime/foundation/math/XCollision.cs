namespace VAzir.Math;

/// <summary>Holds the collision shapes of the game geometry.</summary>
public static class XCollision
{
    /// <summary>A circle in the plane (the game calls it a sphere).</summary>
    public struct Sphere
    {
        public XVector2F center;
        public float radius;

        public Sphere(XVector2F center, float radius)
        {
            this.center = center;
            this.radius = radius;
        }

        public override readonly bool Equals(object? obj) =>
            obj is Sphere other && center.Equals(other.center) && radius.Equals(other.radius);

        public override readonly int GetHashCode() => HashCode.Combine(center, radius);
    }
}
