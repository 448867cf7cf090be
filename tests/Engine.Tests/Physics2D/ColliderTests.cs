/*
 * Checks which points 2D colliders report as covered, asking OverlapPoint inside a headless engine
 * that each test creates and disposes. The theory takes its rows from Points, builds the named
 * shape through Add on an object away from the origin, and compares the answer with the row. The
 * fact puts the same question to a turned, stretched and offset box, then to a disabled one.
 */
using TestPeers;

namespace Engine.Tests.Physics2D;

public class ColliderTests
{
    /// <summary>
    /// Coordinates are relative to the shape's centre, and a point on the edge counts as inside.
    /// The capsule is 10 by 20, so its upper cap is centred at (0, 5) with radius 5: (4.9, 9.9)
    /// lies about 6.9 away and is outside.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        { "box", 10, 5, true },
        { "box", 10.01f, 0, false },
        { "box", 0, -5, true },
        { "box", 0, -5.5f, false },
        { "circle", 7, 7, true },
        { "circle", 8, 8, false },
        { "capsule", 0, 9.9f, true },
        { "capsule", 4.9f, 9.9f, false },
        { "capsule", 4.9f, 0, true },
        { "polygon", 0, 9, true },
        { "polygon", 9, 9, false },
        { "polygon", 5, 5, true },
        { "polygon", 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ShapesContainTheirPoints(string shape, float x, float y, bool inside)
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("Shape");
        go.transform.position = new Vector3(100, 200, 0);
        Collider2D collider = shape switch
        {
            "box" => Add<BoxCollider2D>(go, c => c.size = new Vector2(20, 10)),
            "circle" => Add<CircleCollider2D>(go, c => c.radius = 10),
            "capsule" => Add<CapsuleCollider2D>(go, c => c.size = new Vector2(10, 20)),
            _ => Add<PolygonCollider2D>(go, c => c.points = new[] { new Vector2(-10, 0), new Vector2(10, 0), new Vector2(0, 10) }),
        };
        Assert.Equal(inside, collider.OverlapPoint(new Vector2(100 + x, 200 + y)));
    }

    [Fact]
    public void TheTestFollowsTheObjectsRotationScaleAndTheOffset()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("Shape");
        go.transform.localEulerAngles = new Vector3(0, 0, 90);
        go.transform.localScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 2);
        box.offset = new Vector2(5, 0);
        // Local x runs along world y and is doubled: the box spans y 0..20, x -1..1.
        Assert.True(box.OverlapPoint(new Vector2(0, 19)));
        Assert.True(box.OverlapPoint(new Vector2(0.9f, 1)));
        Assert.False(box.OverlapPoint(new Vector2(0, -1)));
        // Were the scale applied along world x instead of local x, the box would reach x = 2 and
        // cover this point.
        Assert.False(box.OverlapPoint(new Vector2(1.5f, 10)));
        box.enabled = false;
        Assert.False(box.OverlapPoint(new Vector2(0, 19)));
    }

    private static T Add<T>(GameObject go, Action<T> set) where T : Collider2D
    {
        var c = go.AddComponent<T>();
        set(c);
        return c;
    }
}
