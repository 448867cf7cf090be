/*
 * Checks where an instantiated copy lands when it is given a parent. Each test builds a fresh
 * headless engine, makes a placed holder and a placed parent with Holder, hangs a template under
 * the holder with Template, and copies the template under the other parent. One test expects the
 * template's local values on the copy, by three routes that must agree; the other expects its
 * world values. Both run with plain transforms and with RectTransforms, and the kind is the same
 * for holder, parent and template.
 */
using TestPeers;

namespace Engine.Tests.Core;

/// <summary>Where a copy made under a parent sits: at the template's local placement, or at its world placement when asked.</summary>
public class InstantiateTransformTests
{
    /// <summary>
    /// Position, rotation and the x and y scale differ from a new transform's defaults, so a copy
    /// that was reset instead of placed fails the comparison.
    /// </summary>
    private static readonly Vector3 LocalPosition = new(3, 4, 5);
    private static readonly Quaternion LocalRotation = Quaternion.Euler(0, 0, 30);
    private static readonly Vector3 LocalScale = new(2, 0.5f, 1);

    public enum Kind
    {
        Plain,
        Rect,
    }

    public enum How
    {
        Object,
        Component,
        ThenSetParent,
    }

    // The template hangs under a moved, turned and scaled holder, and so does the new parent (differently): only a
    // copy that keeps the local values matches the template's local values under both.
    [Theory]
    [InlineData(Kind.Plain, How.Object)]
    [InlineData(Kind.Plain, How.Component)]
    [InlineData(Kind.Plain, How.ThenSetParent)]
    [InlineData(Kind.Rect, How.Object)]
    [InlineData(Kind.Rect, How.Component)]
    [InlineData(Kind.Rect, How.ThenSetParent)]
    public void ACopyUnderAParentKeepsTheTemplatesLocalPlacement(Kind kind, How how)
    {
        using var engine = new HeadlessEngine();
        var holder = Holder(kind, new Vector3(-7, 1, 0), Quaternion.Euler(0, 0, 45), new Vector3(3, 3, 3));
        var parent = Holder(kind, new Vector3(100, -50, 2), Quaternion.Euler(0, 0, -90), new Vector3(0.5f, 0.5f, 1));
        var template = Template(kind, holder.transform);

        // The component route copies a Transform and climbs back to its game object, which shows
        // that copying one component brings the whole object. The last route copies without a
        // parent first, so the local values must survive two steps.
        var copy = how switch
        {
            How.Object => EngineObject.Instantiate(template, parent.transform),
            How.Component => EngineObject.Instantiate(template.transform, parent.transform).gameObject,
            _ => Reparented(EngineObject.Instantiate(template), parent.transform),
        };

        var t = copy.transform;
        Assert.Same(parent.transform, t.parent);
        Assert.True(t.localPosition == LocalPosition, $"local position {t.localPosition}");
        Assert.True(t.localRotation == LocalRotation, $"local rotation {t.localRotation.eulerAngles}");
        Assert.True(t.localScale == LocalScale, $"local scale {t.localScale}");
        if (kind == Kind.Rect)
        {
            // The cast is a check too: it throws if the copy came out with a plain Transform. The
            // tuples then compare the layout values that position, rotation and scale do not
            // cover.
            var r = (RectTransform)t;
            var from = (RectTransform)template.transform;
            Assert.Equal((from.anchorMin, from.anchorMax, from.pivot, from.sizeDelta, from.anchoredPosition),
                (r.anchorMin, r.anchorMax, r.pivot, r.sizeDelta, r.anchoredPosition));
        }
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.Rect)]
    public void ACopyMadeInWorldSpaceKeepsTheTemplatesWorldPlacementScaleIncluded(Kind kind)
    {
        using var engine = new HeadlessEngine();
        var holder = Holder(kind, new Vector3(-7, 1, 0), Quaternion.Euler(0, 0, 45), new Vector3(3, 3, 3));
        // The parent is unrotated but scaled unevenly, so copying the local scale (2, 0.5, 1)
        // unchanged would give the wrong size. The template's world scale is 3 times that, (6,
        // 1.5, 3), its world turn is 45 + 30 = 75 degrees, and its world position is about (-9.12,
        // 15.85, 15).
        var parent = Holder(kind, new Vector3(100, -50, 2), Quaternion.identity, new Vector3(0.5f, 0.25f, 1));
        var template = Template(kind, holder.transform);

        var copy = EngineObject.Instantiate(template, parent.transform, true).transform;

        var from = template.transform;
        Assert.True(copy.position == from.position, $"position {copy.position} for {from.position}");
        Assert.True(copy.rotation == from.rotation, $"rotation {copy.rotation.eulerAngles} for {from.rotation.eulerAngles}");
        Assert.True(copy.lossyScale == from.lossyScale, $"scale {copy.lossyScale} for {from.lossyScale}");
    }

    /// <summary>
    /// The object stays a root, so these local values are also its world placement.
    /// </summary>
    private static GameObject Holder(Kind kind, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = kind == Kind.Rect ? new GameObject("holder", typeof(RectTransform)) : new GameObject("holder");
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        return go;
    }

    private static GameObject Template(Kind kind, Transform holder)
    {
        var go = kind == Kind.Rect ? new GameObject("template", typeof(RectTransform)) : new GameObject("template");
        go.transform.SetParent(holder, false);
        // Decided by the transform the object really has, so plain templates skip it. Both anchors
        // are the same point, which makes sizeDelta the rectangle's full size, 640 by 80, whatever
        // the parent's size.
        if (go.transform is RectTransform r)
        {
            r.anchorMin = new Vector2(0.5f, 0f);
            r.anchorMax = new Vector2(0.5f, 0f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.sizeDelta = new Vector2(640, 80);
        }
        // Placed after the anchors, pivot and size, so that the local values the tests compare
        // against are the last ones written.
        go.transform.localPosition = LocalPosition;
        go.transform.localRotation = LocalRotation;
        go.transform.localScale = LocalScale;
        return go;
    }

    private static GameObject Reparented(GameObject copy, Transform parent)
    {
        // Passing false keeps the local values; true would recompute them to hold the world
        // placement and defeat the comparison.
        copy.transform.SetParent(parent, false);
        return copy;
    }
}
