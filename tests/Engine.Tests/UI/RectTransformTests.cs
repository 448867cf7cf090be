/*
 * Checks how a RectTransform derives its rectangle and position from anchors, pivot, offsets and
 * its parent's size. The tests use a bare HeadlessEngine and run no frames, so each value must be
 * right as soon as it is read after a change.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void RectanglesFollowTheParentAtEveryQuery()
    {
        using var engine = new HeadlessEngine();
        var parent = new GameObject("P", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.sizeDelta = new Vector2(200, 100);
        var child = new GameObject("C", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(1, 0);
        child.pivot = new Vector2(0, 0);
        // The anchors stretch across the parent's width, so x is a difference: 200 - 20 = 180.
        // Vertically the anchors coincide, so 30 is the height itself.
        child.sizeDelta = new Vector2(-20, 30);
        child.anchoredPosition = new Vector2(10, 5);
        Assert.Equal(new Rect(0, 0, 180, 30), child.rect);
        // The parent's pivot is its centre, so its lower left corner is (-100, -50); adding the
        // anchored (10, 5) gives (-90, -45).
        Assert.Equal(new Vector3(-90, -45, 0), child.localPosition);

        parent.sizeDelta = new Vector2(400, 300);
        Assert.Equal(new Rect(0, 0, 380, 30), child.rect);
        Assert.Equal(new Vector3(-190, -145, 0), child.localPosition);
        Assert.Equal(new Vector2(10, 5), child.anchoredPosition);

        child.localPosition = new Vector3(0, 0, 7);
        // Works backwards from the position: the anchor corner is now (-200, -150), so local (0,
        // 0) lies (200, 150) away from it.
        Assert.Equal(new Vector2(200, 150), child.anchoredPosition);
        Assert.Equal(7f, child.anchoredPosition3D.z);
    }

    [Fact]
    public void OffsetsAndEdgesSetTheSameRectangle()
    {
        using var engine = new HeadlessEngine();
        var parent = new GameObject("P", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.sizeDelta = new Vector2(200, 100);
        var child = new GameObject("C", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // 200 - 10 - 30 = 160 wide and 100 - 20 - 40 = 40 high.
        Assert.Equal(new Vector2(160, 40), child.rect.size);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 5, 50);
        Assert.Equal(50f, child.rect.width);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 2 is the top right. The parent's right edge is at 100, and the inset of 5 gives
        // 95.
        Assert.Equal(95f, corners[2].x, 3);
        Assert.Equal(45f, corners[2].x - 50f, 3);
        // The vertical anchors still span the parent, so a height of 10 is stored as a sizeDelta.y
        // of 10 - 100 = -90.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 10);
        Assert.Equal(10f, child.rect.height);
    }

    [Fact]
    public void AddingARectangleKeepsThePlacement()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("G");
        go.transform.localPosition = new Vector3(3, 4, 5);
        go.AddComponent<RectTransform>();
        // Adding the component replaces the object's transform, so it is read again from go; the
        // position must carry over.
        Assert.IsType<RectTransform>(go.transform);
        Assert.Equal(new Vector3(3, 4, 5), go.transform.localPosition);
    }
}
