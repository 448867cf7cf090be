/*
 * Checks where the layout groups, the size fitters and text put their children. Most of it is a
 * table: each entry in Cases builds a small hierarchy and lists the expected places, and
 * ChildrenTakeTheirPlaces builds it in a fresh fixture, runs the layout in a frame and measures
 * each named object with PlaceInParent. The remaining tests cover when layout happens: once per
 * frame after changes, again when children come or go, and at once when forced. The helpers at the
 * end create groups and children and find them by name.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>A layout and where each named object must end up: left and top from its parent's top-left corner, and its size.</summary>
    private sealed record Case(Action<UiFixture> Build, params (string Name, float Left, float Top, float Width, float Height)[] Expect);

    /// <summary>
    /// Keys double as test names. Entries are assigned through the indexer, so a repeated key would
    /// silently replace the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["row: preferred widths after padding and spacing"] = new(ui =>
            {
                // Each child starts after the one before plus the spacing: 10, then 10 + 50 + 5 =
                // 65, then 65 + 60 + 5 = 130.
                var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(10, 10, 5, 5), 5, force: false);
                Element(g, "A", prefW: 50, prefH: 20);
                Element(g, "B", prefW: 60, prefH: 20);
                Element(g, "C", prefW: 70, prefH: 20);
            },
            ("A", 10, 5, 50, 20), ("B", 65, 5, 60, 20), ("C", 130, 5, 70, 20)),
        ["row: force expand shares the rest evenly"] = new(ui =>
            {
                // Inside the padding are 280; less 180 of preferred widths and 10 of spacing, 90
                // remain, so each child grows by 30.
                var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(10, 10, 5, 5), 5, force: false);
                g.childForceExpandWidth = true;
                Element(g, "A", prefW: 50, prefH: 20);
                Element(g, "B", prefW: 60, prefH: 20);
                Element(g, "C", prefW: 70, prefH: 20);
            },
            ("A", 10, 5, 80, 20), ("B", 95, 5, 90, 20), ("C", 190, 5, 100, 20)),
        ["row: flexible widths weigh the rest"] = new(ui =>
            {
                // The same 90 are left over, but shared 1 to 2: A gains 30 and B 60, while C has
                // no flexible width and stays at 70.
                var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(10, 10, 5, 5), 5, force: false);
                Element(g, "A", prefW: 50, prefH: 20, flexW: 1);
                Element(g, "B", prefW: 60, prefH: 20, flexW: 2);
                Element(g, "C", prefW: 70, prefH: 20);
            },
            ("A", 10, 5, 80, 20), ("B", 95, 5, 120, 20), ("C", 220, 5, 70, 20)),
        ["row: squeezed halfway between minimum and preferred"] = new(ui =>
            {
                // The minimums add up to 60 and the preferred widths to 150. A width of 105 is
                // halfway, so each child gets 20 + 0.5 × 30 = 35.
                var g = Group<HorizontalLayoutGroup>(ui, 105, 200, new RectOffset(), 0, force: false);
                for (int i = 0; i < 3; i++)
                    Element(g, "C" + i, minW: 20, prefW: 50, prefH: 10);
            },
            ("C0", 0, 0, 35, 10), ("C1", 35, 0, 35, 10), ("C2", 70, 0, 35, 10)),
        ["row: too narrow keeps minimum widths"] = new(ui =>
            {
                // The minimums need 60 of the 40 available. Children do not shrink further, so the
                // third starts at 40, outside the group.
                var g = Group<HorizontalLayoutGroup>(ui, 40, 200, new RectOffset(), 0, force: false);
                for (int i = 0; i < 3; i++)
                    Element(g, "C" + i, minW: 20, prefW: 50, prefH: 10);
            },
            ("C0", 0, 0, 20, 10), ("C1", 20, 0, 20, 10), ("C2", 40, 0, 20, 10)),
        ["row: ignored and inactive children take no place"] = new(ui =>
            {
                // D follows A directly at 50. B and C are not listed as expected because the group
                // does not place them.
                var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
                Element(g, "A", prefW: 50, prefH: 10);
                Element(g, "B", prefW: 50, prefH: 10).ignoreLayout = true;
                Element(g, "C", prefW: 50, prefH: 10).gameObject.SetActive(false);
                Element(g, "D", prefW: 50, prefH: 10);
            },
            ("A", 0, 0, 50, 10), ("D", 50, 0, 50, 10)),
        ["column: children placed, not sized, in the middle"] = new(ui =>
            {
                // The content is 40 + 10 + 20 = 70 high, so it starts at (200 - 70) / 2 = 65.
                // Across, each child is centred by its own width, such as (300 - 60) / 2 = 120 for
                // B.
                var g = Group<VerticalLayoutGroup>(ui, 300, 200, new RectOffset(), 10, force: false);
                g.childControlWidth = g.childControlHeight = false;
                g.childAlignment = TextAnchor.MiddleCenter;
                Node(g.transform, "A", 100, 40);
                Node(g.transform, "B", 60, 20);
            },
            ("A", 100, 65, 100, 40), ("B", 120, 115, 60, 20)),
        ["column: reversed, stretched across"] = new(ui =>
            {
                // The last child comes first, so B is at the top and A starts below its 50.
                var g = Group<VerticalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
                g.childForceExpandWidth = true;
                g.reverseArrangement = true;
                Element(g, "A", prefH: 30);
                Element(g, "B", prefH: 50);
            },
            ("A", 0, 50, 300, 30), ("B", 0, 0, 300, 50)),
        ["nested: a row inside a column"] = new(ui =>
            {
                // The row's own 100 × 100 is overridden: the column gives it the inner width of
                // 280 and the height of its tallest child, 30. R1 and R2 are measured from the
                // row, not from the column.
                var g = Group<VerticalLayoutGroup>(ui, 300, 200, new RectOffset(10, 10, 10, 10), 0, force: false);
                g.childForceExpandWidth = true;
                var row = Node(g.transform, "Row", 100, 100).gameObject.AddComponent<HorizontalLayoutGroup>();
                row.spacing = 10;
                row.childForceExpandWidth = row.childForceExpandHeight = false;
                Element(row, "R1", prefW: 50, prefH: 30);
                Element(row, "R2", prefW: 70, prefH: 20);
                Element(g, "Tail", prefH: 40);
            },
            ("Row", 10, 10, 280, 30), ("R1", 0, 0, 50, 30), ("R2", 60, 0, 70, 20), ("Tail", 10, 40, 280, 40)),
        ["grid: two fixed columns from the upper left"] = new(ui =>
            {
                // Steps are cell plus spacing, 60 across and 45 down, so the fifth child opens a
                // third row at 90.
                var g = Grid(ui, new Vector2(50, 40), new Vector2(10, 5), 5);
                g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                g.constraintCount = 2;
            },
            ("C0", 0, 0, 50, 40), ("C1", 60, 0, 50, 40), ("C2", 0, 45, 50, 40), ("C3", 60, 45, 50, 40), ("C4", 0, 90, 50, 40)),
        ["grid: from the lower right, a column first"] = new(ui =>
            {
                // The first cell ends in the corner, at 300 - 50 = 250 and 200 - 40 = 160, and
                // later ones climb by 40.
                var g = Grid(ui, new Vector2(50, 40), Vector2.zero, 3);
                g.startCorner = GridLayoutGroup.Corner.LowerRight;
                g.startAxis = GridLayoutGroup.Axis.Vertical;
                g.childAlignment = TextAnchor.LowerRight;
            },
            ("C0", 250, 160, 50, 40), ("C1", 250, 120, 50, 40), ("C2", 250, 80, 50, 40)),
        ["fitter: a column sized to its content"] = new(ui =>
            {
                // The width is the widest child plus padding, 80 + 10 = 90, and the height 5 + 30
                // + 10 + 20 + 5 = 70. G rests on the bottom of the 720-high canvas, so its top is
                // 650 down.
                var g = Group<VerticalLayoutGroup>(ui, 300, 200, new RectOffset(5, 5, 5, 5), 10, force: false);
                var fitter = g.gameObject.AddComponent<ContentSizeFitter>();
                fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
                Element(g, "A", prefW: 80, prefH: 30);
                Element(g, "B", prefW: 60, prefH: 20);
            },
            ("G", 0, 650, 90, 70), ("A", 5, 5, 80, 30), ("B", 5, 45, 60, 20)),
        ["text: a label asks for its line, a paragraph for its wrapped lines"] = new(ui =>
            {
                var g = Group<VerticalLayoutGroup>(ui, 100, 200, new RectOffset(), 0, force: false);
                g.childForceExpandWidth = true;
                var row = Node(g.transform, "Row", 10, 10).gameObject.AddComponent<HorizontalLayoutGroup>();
                row.childForceExpandWidth = row.childForceExpandHeight = false;
                Label(row.transform, "Label", "abcd");
                Label(g.transform, "Paragraph", "aaaa bbbb cccc");
            },
            ("Row", 0, 0, 100, 24), ("Label", 0, 0, 40, 24), ("Paragraph", 0, 24, 100, 48)),
        ["aspect: a width set by the row gives the height"] = new(ui =>
            {
                var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
                // The group must leave the height alone, so that the fitter can set it to 80 / 2 =
                // 40.
                g.childControlHeight = false;
                var a = Element(g, "A", prefW: 80);
                var fitter = a.gameObject.AddComponent<AspectRatioFitter>();
                fitter.aspectRatio = 2f;
                fitter.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight;
            },
            ("A", 0, 0, 80, 40)),
    };

    /// <summary>
    /// Just the key travels as test data; the test looks the case up again by it.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void ChildrenTakeTheirPlaces(string name)
    {
        using var ui = new UiFixture();
        var c = Cases[name];
        c.Build(ui);
        ui.Frames();
        foreach (var (child, left, top, width, height) in c.Expect)
        {
            // Names are searched through the whole canvas and the first match wins, so they must
            // be unique within a case.
            var rt = Find(ui.Canvas.transform, child);
            var (l, t, w, h) = PlaceInParent(rt);
            Assert.True(Near(l, left) && Near(t, top) && Near(w, width) && Near(h, height),
                $"{child}: expected ({left}, {top}, {width}, {height}), got ({l}, {t}, {w}, {h})");
        }
    }

    [Fact]
    public void AChangeLaysTheRootOutOnceInTheNextFrame()
    {
        using var ui = new UiFixture();
        var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
        var a = Element(g, "A", prefW: 50, prefH: 10);
        var b = Element(g, "B", prefW: 50, prefH: 10);
        var counter = g.gameObject.AddComponent<CountingController>();
        ui.Frames();
        // The first layout is not what is measured, so its passes are dropped.
        counter.Passes = 0;
        a.preferredWidth = 70;
        b.preferredHeight = 30;
        a.minHeight = 5;
        // Nothing has moved yet: the changes only mark the layout as due, and B still starts after
        // A's old width of 50.
        Assert.Equal(50, PlaceInParent((RectTransform)b.transform).Left);
        ui.Frames();
        // Three changes to two children lead to one pass.
        Assert.Equal(1, counter.Passes);
        Assert.Equal(70, PlaceInParent((RectTransform)b.transform).Left);
        ui.Frames(3);
        // Frames without a change must not lay out again.
        Assert.Equal(1, counter.Passes);
    }

    [Fact]
    public void ChildrenAddedMovedActivatedOrDestroyedAreLaidOutAgain()
    {
        using var ui = new UiFixture();
        var g = Group<HorizontalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
        // With size control off, the children keep their own widths of 50, 60 and 70, from which
        // the places below add up.
        g.childControlWidth = g.childControlHeight = false;
        var a = Node(g.transform, "A", 50, 10);
        var b = Node(g.transform, "B", 60, 10);
        ui.Frames();
        Assert.Equal(50, PlaceInParent(b).Left);

        b.SetAsFirstSibling();
        ui.Frames();
        Assert.Equal(60, PlaceInParent(a).Left);

        b.gameObject.SetActive(false);
        ui.Frames();
        Assert.Equal(0, PlaceInParent(a).Left);

        b.gameObject.SetActive(true);
        var c = Node(ui.Canvas.transform, "C", 70, 10);
        c.SetParent(g.transform, false);
        ui.Frames();
        // The order is now B, A, C, so C starts at 60 + 50 = 110.
        Assert.Equal(110, PlaceInParent(c).Left);

        UnityDestroy(b.gameObject);
        // One frame more than after the other changes, before B's gap is expected to be closed.
        ui.Frames(2);
        Assert.Equal(0, PlaceInParent(a).Left);
        Assert.Equal(50, PlaceInParent(c).Left);
    }

    [Fact]
    public void ForcedRebuildLaysOutAtOnce()
    {
        using var ui = new UiFixture();
        var g = Group<VerticalLayoutGroup>(ui, 300, 200, new RectOffset(), 0, force: false);
        Element(g, "A", prefH: 30);
        var b = Element(g, "B", prefH: 30);
        // No frame is run in this test, so the place checked next can come from this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)g.transform);
        Assert.Equal(30, PlaceInParent((RectTransform)b.transform).Top);
    }

    private static void UnityDestroy(GameObject go) => EngineObject.Destroy(go);

    private static T Group<T>(UiFixture ui, float w, float h, RectOffset padding, float spacing, bool force) where T : HorizontalOrVerticalLayoutGroup
    {
        var g = ui.Add<T>("G", null, 0, 0, w, h);
        g.padding = padding;
        g.spacing = spacing;
        // Sets both axes alike; cases that want just one expanded turn it on afterwards.
        g.childForceExpandWidth = g.childForceExpandHeight = force;
        return g;
    }

    private static GridLayoutGroup Grid(UiFixture ui, Vector2 cell, Vector2 spacing, int children)
    {
        var g = ui.Add<GridLayoutGroup>("G", null, 0, 0, 300, 200);
        g.cellSize = cell;
        g.spacing = spacing;
        for (int i = 0; i < children; i++)
            Node(g.transform, "C" + i, 10, 10);
        return g;
    }

    private static RectTransform Node(Transform parent, string name, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// A negative value leaves that size unset, so a case names just the ones it is about.
    /// </summary>
    private static LayoutElement Element(Component group, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        // Starts at 10 × 10, so a child whose size was not set by the layout stands out.
        var e = Node(group.transform, name, 10, 10).gameObject.AddComponent<LayoutElement>();
        e.minWidth = minW;
        e.preferredWidth = prefW;
        e.flexibleWidth = flexW;
        e.minHeight = minH;
        e.preferredHeight = prefH;
        e.flexibleHeight = flexH;
        return e;
    }

    private static void Label(Transform parent, string name, string content)
    {
        var text = Node(parent, name, 10, 10).gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = content;
    }

    private static RectTransform Find(Transform root, string name)
    {
        // Depth first, the root included. A missing name throws, which points to a misspelt case
        // rather than a wrong place.
        if (root.name == name)
            return (RectTransform)root;
        foreach (Transform child in root)
        {
            var found = FindOrNull(child, name);
            if (found != null)
                return found;
        }
        throw new InvalidOperationException("No object " + name);
    }

    private static RectTransform? FindOrNull(Transform t, string name)
    {
        if (t.name == name)
            return (RectTransform)t;
        foreach (Transform child in t)
        {
            var found = FindOrNull(child, name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Left and top from the parent's top-left corner, width and height, in canvas pixels.</summary>
    private static (float Left, float Top, float Width, float Height) PlaceInParent(RectTransform rt)
    {
        var c = new Vector3[4];
        var p = new Vector3[4];
        rt.GetWorldCorners(c);
        ((RectTransform)rt.parent!).GetWorldCorners(p);
        // Corners run from bottom left over top left and top right to bottom right. World y grows
        // upwards, so the distance from the top is the parent's top minus the child's. The object
        // must have a parent, and this holds for unrotated rectangles.
        return (c[1].x - p[1].x, p[1].y - c[1].y, c[2].x - c[1].x, c[1].y - c[0].y);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>Counts the layout passes over its object.</summary>
    public sealed class CountingController : UIBehaviour, ILayoutController
    {
        public int Passes;

        /// <summary>
        /// Counting on one axis makes a pass over both count once.
        /// </summary>
        public void SetLayoutHorizontal() => Passes++;

        public void SetLayoutVertical()
        {
        }
    }
}
