/*
 * Runs a table of small scenes, each with a point to probe and the names expected there. The
 * theory builds a case's scene in a fresh UiFixture, lets it run two frames, and compares the
 * ray-cast result with the expected list. It then reads the drawn pixel at the same point and
 * compares it with the first hit's colour, which ties input order to drawing order. A new case
 * needs distinct image names and colours for that second check to mean anything.
 */
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>
/// What lies under a point, front first, for overlapping graphics, masks, ray-cast targets and canvas orders; and
/// the graphic hit first is the one drawn on top at that point.
/// </summary>
public class RaycastOrderTests
{
    /// <summary>
    /// Build runs inside the test, not when the table is made, because it needs a live fixture. Set
    /// HitIsDrawnOnTop to false when the pixel at the point is not expected to show the first hit,
    /// as with a visible image that lets rays through.
    /// </summary>
    public sealed record Case(string Name, Action<UiFixture> Build, float X, float Y, string[] Expected, bool HitIsDrawnOnTop = true)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list all its properties, so that test
        /// names stay readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The colours are opaque and distinct, so a pixel identifies its image. Channels of only 0 or
    /// 1 become exactly 0 or 255 in Color32, so the comparison needs no tolerance.
    /// </summary>
    private static readonly Color[] Palette =
    {
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(0f, 1f, 1f), new(1f, 0f, 1f),
    };

    public static TheoryData<Case> Cases => new()
    {
        new Case("later sibling in front", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            // A covers 0 to 100 and B covers 50 to 150, so (75, 75) lies in both and sibling order
            // decides.
            ui.Image("B", 50, 50, 100, 100, Palette[1]);
        }, 75, 75, new[] { "B", "A" }),
        new Case("only the one under the point", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            ui.Image("B", 50, 50, 100, 100, Palette[1]);
        }, 25, 25, new[] { "A" }),
        new Case("child in front of its parent", ui =>
        {
            var p = ui.Image("P", 0, 0, 200, 200, Palette[0]);
            ui.Image("C", 10, 10, 50, 50, Palette[1], p.transform);
        }, 20, 20, new[] { "C", "P" }),
        new Case("parent's later sibling in front of the child", ui =>
        {
            var p = ui.Image("P", 0, 0, 200, 200, Palette[0]);
            ui.Image("C", 10, 10, 50, 50, Palette[1], p.transform);
            // S comes after P, so it is in front of P's whole subtree, C included. Its 40 by 40
            // area still covers (20, 20).
            ui.Image("S", 0, 0, 40, 40, Palette[2]);
        }, 20, 20, new[] { "S", "C", "P" }),
        new Case("ray-cast target off is passed through", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            // B still draws over A, so the pixel shows B while the first hit is A. That is why the
            // colour check is off.
            ui.Image("B", 0, 0, 100, 100, Palette[1]).raycastTarget = false;
        }, 50, 50, new[] { "A" }, HitIsDrawnOnTop: false),
        new Case("a disabled graphic neither draws nor hits", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            // A disabled B is not drawn either, so A is both hit and visible and the colour check
            // stays on.
            ui.Image("B", 0, 0, 100, 100, Palette[1]).enabled = false;
        }, 50, 50, new[] { "A" }),
        new Case("an inactive object neither draws nor hits", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            ui.Image("B", 0, 0, 100, 100, Palette[1]).gameObject.SetActive(false);
        }, 50, 50, new[] { "A" }),
        new Case("padding shrinks the hit area", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            // Padding of 20 on each side leaves 20 to 80 as B's hit area. (10, 10) falls outside
            // that but is still painted by B, so the colour check is off.
            ui.Image("B", 0, 0, 100, 100, Palette[1]).raycastPadding = new Vector4(20, 20, 20, 20);
        }, 10, 10, new[] { "A" }, HitIsDrawnOnTop: false),
        new Case("mask: a child inside the mask is hit", ui =>
        {
            var m = ui.Image("M", 0, 0, 100, 100, Palette[0]);
            m.gameObject.AddComponent<RectMask2D>();
            ui.Image("C", 50, 50, 100, 100, Palette[1], m.transform);
        }, 75, 75, new[] { "C", "M" }),
        new Case("mask: the part of a child outside the mask is not hit", ui =>
        {
            var m = ui.Image("M", 0, 0, 100, 100, Palette[0]);
            m.gameObject.AddComponent<RectMask2D>();
            ui.Image("C", 50, 50, 100, 100, Palette[1], m.transform);
            // Moved behind M so that the pixel check counts: if C, which reaches 150, were drawn
            // outside the mask at (125, 125), its colour would cover Under's.
            ui.Image("Under", 0, 0, 300, 300, Palette[2]).transform.SetAsFirstSibling();
        }, 125, 125, new[] { "Under" }),
        new Case("mask: nested masks clip to their intersection", ui =>
        {
            var outer = ui.Image("Outer", 0, 0, 100, 100, Palette[0]);
            outer.gameObject.AddComponent<RectMask2D>();
            // Inner spans x 50 to 150 and Outer 0 to 100, so only 50 to 100 is left visible for
            // Inner's children.
            var inner = ui.Image("Inner", 50, 0, 100, 100, Palette[1], outer.transform);
            inner.gameObject.AddComponent<RectMask2D>();
            // The -50 is relative to Inner, so C spans x 0 to 300. At x = 110 the point is within
            // Inner and C but outside Outer, so nothing is hit.
            ui.Image("C", -50, 0, 300, 100, Palette[2], inner.transform);
        }, 110, 50, Array.Empty<string>()),
        new Case("mask: a child not maskable is hit outside the mask", ui =>
        {
            var m = ui.Image("M", 0, 0, 100, 100, Palette[0]);
            m.gameObject.AddComponent<RectMask2D>();
            var c = ui.Image("C", 50, 50, 100, 100, Palette[1], m.transform);
            // C then ignores the mask for drawing as well as for hits, so its colour is expected
            // at (125, 125), outside M.
            c.maskable = false;
        }, 125, 125, new[] { "C" }),
        new Case("canvas order: the higher sorting order is in front whatever the creation order", ui =>
        {
            var high = ui.NewCanvas("High", 5);
            ui.Image("B", 0, 0, 100, 100, Palette[1], high.transform);
            // A goes to the fixture's own canvas and is created last, yet B stays in front because
            // its canvas has order 5.
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
        }, 50, 50, new[] { "B", "A" }),
        new Case("canvas order: a lower sorting order is behind", ui =>
        {
            var low = ui.NewCanvas("Low", -3);
            ui.Image("B", 0, 0, 100, 100, Palette[1], low.transform);
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
        }, 50, 50, new[] { "A", "B" }),
        new Case("canvas order: a nested canvas overriding sorting goes by its own order", ui =>
        {
            ui.Canvas.sortingOrder = 10;
            // With overrideSorting, the nested canvas is sorted by its own 1 against the root's
            // 10, so B ends up behind A.
            var nested = ui.NewCanvas("Nested", 1, ui.Canvas.transform, overrideSorting: true);
            ui.Image("B", 0, 0, 100, 100, Palette[1], nested.transform);
            ui.Image("A", 0, 0, 100, 100, Palette[0]).transform.SetAsLastSibling();
        }, 50, 50, new[] { "A", "B" }),
        new Case("canvas order: a nested canvas without override draws in place", ui =>
        {
            // Without the override the 99 has no effect. The nested canvas keeps its place among
            // its siblings, and A, moved last, is in front.
            var nested = ui.NewCanvas("Nested", 99, ui.Canvas.transform);
            ui.Image("B", 0, 0, 100, 100, Palette[1], nested.transform);
            ui.Image("A", 0, 0, 100, 100, Palette[0]).transform.SetAsLastSibling();
        }, 50, 50, new[] { "A", "B" }),
        new Case("canvas order: a graphic turned away from the viewer is ignored", ui =>
        {
            ui.Image("A", 0, 0, 100, 100, Palette[0]);
            var b = ui.Image("B", 100, 0, 100, 100, Palette[1]);
            // Half a turn about the y axis makes B face away, so it takes no hits. The pixel is
            // not compared in this case.
            b.transform.localEulerAngles = new Vector3(0, 180, 0);
        }, 50, 50, new[] { "A" }, HitIsDrawnOnTop: false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HitsComeFrontFirstAndTheFirstIsDrawnOnTop(Case c)
    {
        using var ui = new UiFixture();
        c.Build(ui);
        ui.Frames(2);
        Assert.Equal(c.Expected, ui.HitsAt(c.X, c.Y));

        // The first hit's colour is what the surface shows there (surface y runs downwards).
        var drawn = ui.Graphics.ColorAt(c.X, 720 - c.Y);
        // With no expected hits there is no image to take a colour from, so only the empty hit
        // list is checked.
        if (c.Expected.Length > 0 && c.HitIsDrawnOnTop)
        {
            // The image is looked up by name, so the first expected name must belong to an active
            // object that has an Image.
            var top = GameObject.Find(c.Expected[0])!.GetComponent<Image>()!;
            Assert.Equal((Color32)top.color, drawn);
        }
    }
}
