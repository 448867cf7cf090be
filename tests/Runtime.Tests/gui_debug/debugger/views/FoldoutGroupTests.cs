/*
 * Checks the foldout group in both its forms: the static header and contents calls used inside a
 * layout, and the control object that draws into a given rectangle. Drawing code runs inside
 * gui.Probe, and the values it captures are checked after the frames have run.
 */
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Debugger.Views;

public sealed class FoldoutGroupTests : IDisposable
{
    private readonly GuiFixture gui = new();

    /// <summary>
    /// Runs after each test case, so a layout left open by any of them fails here.
    /// </summary>
    public void Dispose()
    {
        gui.Dispose();
        Assert.True(XGUILayout.IsPrimitiveGUI);
    }

    [Theory]
    [InlineData(true, 127f)]
    [InlineData(false, 23f)]
    public void TheHeightOfAHeaderAndItsBoxedContentsUnderTheGameSkin(bool expand, float height)
    {
        // For contents 100 high, open adds 27 for the header and box; closed, the contents do not
        // count.
        Assert.Equal(height, FoldoutGroup.GetHeight(100, expand, false, null, null));
        Assert.Equal(SkinTarget.Game, XGUI.SkinType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeadersOpenStateIsStoredUnderItsKeyOnlyOnceTheUserTogglesIt(bool minimalistic)
    {
        // A fresh key has no stored state, so the header first takes its default, open.
        string key = "foldout." + Guid.NewGuid().ToString("N");
        bool open = false;
        Rect header = default, inside = default;
        gui.Probe(() =>
        {
            XGUI.InitWindow(new Vector2(640, 480));
            XGUILayout.BeginLayout(new Rect(0, 0, 300, 300));
            open = FoldoutGroup.DrawHeader(key, "Settings", true, minimalistic, null);
            header = XGUI.LastControlRect;
            if (open)
            {
                FoldoutGroup.BeginContents(null);
                XGUILayout.Button("inside");
                inside = XGUI.LastControlRect;
                FoldoutGroup.EndContents();
            }
            XGUILayout.EndLayout();
        });
        gui.Frames(2);
        Assert.True(open);
        Assert.False(PlayerPrefs.HasKey(key));
        Assert.True(inside.x > header.x && inside.y >= header.yMax, $"contents at {inside} under a header at {header}");

        gui.Click(header.center.x, header.center.y);
        Assert.False(open);
        // The fallback 5 is neither open nor closed, so 0 must have been stored. The next frame
        // stays closed although the default passed is still true.
        Assert.Equal(0, PlayerPrefs.GetInt(key, 5));
        gui.Frames();
        Assert.False(open);
    }

    /// <summary>
    /// The title takes 21, so open is 21 + 50 = 71. The content gets the rest of the rectangle: y
    /// is 20 + 21 = 41 and height 100 - 21 = 79. The minimalistic form also indents by 15, giving x
    /// 25 and width 185.
    /// </summary>
    [Theory]
    [InlineData(false, false, 21f, null)]
    [InlineData(true, false, 71f, "10 41 200 79")]
    [InlineData(true, true, 71f, "25 41 185 79")]
    public void TheControlReportsItsTitleAndOpenContentAndDrawsTheContentOnlyWhenOpen(bool expand, bool minimalistic, float height, string? content)
    {
        string? drawn = null;
        var group = new FoldoutGroup
        {
            Expand = expand,
            IsMinimalistic = minimalistic,
            GetContentHeight = () => 50,
            DrawContent = (rect, style) => drawn = $"{rect.x} {rect.y} {rect.width} {rect.height}",
        };
        gui.Probe(() =>
        {
            XGUI.InitWindow(new Vector2(640, 480));
            group.Draw(new Rect(10, 20, 200, 100));
        });
        gui.Frames();
        Assert.Equal(height, group.GetHeight());
        Assert.Equal(content, drawn);
        Assert.True(group.IsDynamicHeight);
    }
}
