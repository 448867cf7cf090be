/*
 * Checks how a TabView keeps its selected index valid as its tabs change, and how a click on a tab
 * switches the content drawn below. The first test sets properties without any GUI event; the
 * second draws the view through the fixture's frames and clicks it. Both record the index
 * callback, so a missing or extra report fails as well as a wrong index.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Debugger.Views;

public sealed class TabViewTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public void Dispose()
    {
        gui.Dispose();
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    private static GUIContent[] Tabs(int count) => Enumerable.Range(0, count).Select(i => new GUIContent("Tab " + i)).ToArray();

    [Fact]
    public void SettingTabsKeepsTheSelectionInsideThemOrEmptiesIt()
    {
        var reported = new List<int>();
        var view = new TabView { SelectIndexChanged = reported.Add };
        // With no tabs set, an index is accepted and reported unchecked; assigning three tabs then
        // pulls 5 back to 2, the last one.
        view.SelectIndex = 5;
        view.Tabs = Tabs(3);
        Assert.Equal(2, view.SelectIndex);
        view.Tabs = Array.Empty<GUIContent>();
        Assert.Equal(-1, view.SelectIndex);
        // Going from empty to null changes no index and so reports nothing. The next tabs lift -1
        // to 0.
        view.Tabs = null;
        view.Tabs = Tabs(2);
        Assert.Equal(0, view.SelectIndex);
        Assert.Equal(new[] { 5, 2, -1, 0 }, reported);

        Assert.Equal(-1, TabView.DrawTabs(null, 3, null));
    }

    [Fact]
    public void ClickingATabSelectsItAndItsContentIsDrawnInTheLayoutBelowTheTabs()
    {
        var reported = new List<int>();
        var drawn = new List<int>();
        Rect content = default;
        var view = new TabView
        {
            Tabs = Tabs(3),
            SelectIndexChanged = reported.Add,
            DrawLayoutContent = index =>
            {
                XGUILayout.Button("inside");
                content = XGUI.LastControlRect;
                if (Event.current is { type: EventType.Repaint })
                    drawn.Add(index);
            },
        };
        gui.Probe(() =>
        {
            XGUI.InitWindow(new Vector2(640, 480));
            view.Draw(new Rect(0, 0, 300, view.GetHeight()));
        });
        gui.Frames();
        Assert.Equal(100f + XGUI.SingleLineHeight, view.GetHeight());
        Assert.True(content.y >= XGUI.SingleLineHeight, $"content at {content}");

        // Three equal tabs across the top line: the second one's middle.
        gui.Click(150, XGUI.SingleLineHeight / 2 + 2);
        // Tabs of 100 each put x = 150 in the middle of tab 1. The starting index 0 is not among
        // the reports, though its content was drawn first.
        Assert.Equal(new[] { 1 }, reported);
        Assert.Equal(1, view.SelectIndex);
        Assert.Equal(1, drawn[^1]);
        Assert.Equal(0, drawn[0]);
    }
}
