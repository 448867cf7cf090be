/*
 * Builds JSON scenes as strings, starts a window host on them and judges the outcome in two ways:
 * by the colours of single screenshot pixels and by the lines the host logs. Rect, White and Scene
 * put the JSON together, Read and Tint turn a screenshot into colour names, and GridLines filters
 * the log. Input has to alternate with waiting for frames, or a later pointer position could
 * replace one the window has not read yet. The tests share only the fixed scene text, since each
 * starts a host of its own.
 */
using StbImageSharp;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>
/// The kit's grid and drag and drop in a real window (640 × 480), driven by the mouse through xdotool. Scene
/// rectangles are placed by their lower-left corner (y up); xdotool and screenshots count from the top-left.
/// </summary>
public class WindowScrollTests
{
    /// <summary>
    /// Turns a scene height into a screenshot row by subtraction: y 385 becomes row 480 - 385 = 95.
    /// </summary>
    private const int WindowHeight = 480;

    /// <summary>
    /// Both anchors get the same point, so sizeDelta is the real size and does not stretch with the
    /// parent. With anchor and pivot 0 the position is the lower-left corner; with 0.5 for both,
    /// the rectangle is centred on its parent.
    /// </summary>
    private static string Rect(float x, float y, float w, float h, float anchor = 0, float pivot = 0) =>
        $"\"rect\": {{\"anchorMin\": {{\"x\": {anchor}, \"y\": {anchor}}}, \"anchorMax\": {{\"x\": {anchor}, \"y\": {anchor}}}, \"pivot\": {{\"x\": {pivot}, \"y\": {pivot}}}, " +
        $"\"sizeDelta\": {{\"x\": {w}, \"y\": {h}}}, \"anchoredPosition\": {{\"x\": {x}, \"y\": {y}}}}}";

    /// <summary>
    /// The children text goes inside a JSON array as it is, so several objects must come separated
    /// by commas and without brackets of their own.
    /// </summary>
    private static string Scene(string children) => $$"""
        {"objects": [
          {"name": "Canvas", "rect": {}, "components": [{"type": "Engine.Canvas"}, {"type": "Engine.GraphicRaycaster"}],
           "children": [{{children}}]},
          {"name": "EventSystem", "components": [{"type": "Engine.EventSystem"}, {"type": "Engine.StandaloneInputModule"}]}
        ]}
        """;

    private const string White = "{\"type\": \"Engine.Image\", \"fields\": {\"m_Color\": {\"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1}}}";

    // A grid of ten 100-unit rows in a 100 × 300 view at (100, 90): window rows 90 to 390.
    private static readonly string GridScene = Scene($$$"""
        {"name": "Grid", {{{Rect(100, 90, 100, 300)}}},
         "components": [{{{White}}}, {"type": "Engine.RectMask2D"},
           {"type": "WindowHost.GridPrinter", "fields": {"count": 10, "content": {"$ref": "Grid/Content"},
             "templateSource": {"template": {"$ref": "Grid/Template"}},
             "scrollbarVertical": {"direction": "Vertical", "enable": true} } }],
         "children": [
           {"name": "Content", {{{Rect(0, 0, 100, 300, 0.5f, 0.5f)}}} },
           {"name": "Template", "active": false, {{{Rect(0, 0, 100, 100, 0.5f, 0.5f)}}}, "components": [{{{White}}}]}
         ]}
        """);

    /// <summary>
    /// Decodes the file once and returns a lookup that keeps the pixels in memory, so a later
    /// screenshot does not change an earlier one.
    /// </summary>
    private static Func<int, int, (int R, int G, int B)> Read(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        int w = image.Width;
        return (x, y) =>
        {
            // Three bytes a pixel, row after row: (150, 95) in a 640-wide image starts at (95 *
            // 640 + 150) * 3 = 182850. An x past the width would read from the next row.
            int i = (y * w + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    // The dominant channel of a tinted row: red, green, blue or yellow.
    private static string Tint((int R, int G, int B) c) => c switch
    {
        { R: > 200, G: > 200, B: < 60 } => "yellow",
        { R: > 200, G: < 60, B: < 60 } => "red",
        { R: < 60, G: > 200, B: < 60 } => "green",
        { R: < 60, G: < 60, B: > 200 } => "blue",
        _ => $"other {c}",
    };

    // The window reads the pointer once a frame: each move or press is given time to arrive before the next.
    private static void Settle(WindowHostProcess host)
    {
        // The pause lets the event reach the window; the frames after it let the scene act on it.
        // Frames alone could pass before the event arrives.
        Thread.Sleep(30);
        host.Frames(2);
    }

    /// <summary>
    /// Returns the whole log since the start, in order, so a caller that wants just the later lines
    /// has to skip those it has already checked.
    /// </summary>
    private static List<string> GridLines(WindowHostProcess host) => host.AllLines().Where(l => l.StartsWith("grid-", StringComparison.Ordinal)).ToList();

    [SkippableFact]
    public void AHeldDragOfThreeHundredPixelsShowsRowThreeAtTheTopAfterRecyclingTheRowsItPassed()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowScrollTests).Assembly, GridScene);
        var before = Read(host.Screenshot("before"));
        // The view's top edge is at y 390, so y 385 lies five pixels inside the topmost row.
        Assert.Equal("red", Tint(before(150, WindowHeight - 385)));
        Assert.Equal(new[] { "grid-add 0", "grid-add 1", "grid-add 2" }, GridLines(host));

        host.MoveMouse(150, 350);
        host.Frames(2);
        host.MouseDown();
        Settle(host);
        // Past the drag threshold first, so the drag itself then covers exactly 300 pixels.
        host.MoveMouse(150, 330);
        Settle(host);
        // Twelve steps of 25 take the pointer from 330 to 30, which is 300 pixels or three rows.
        // It leaves the view at window row 90, and the held button has to keep the drag going from
        // there.
        for (int y = 305; y >= 30; y -= 25)
        {
            host.MoveMouse(150, y);
            Settle(host);
        }
        host.Frames(3);
        // Taken with the button still down, so nothing that follows a release can shift the rows.
        var held = Read(host.Screenshot("held"));
        // The tints repeat after four rows: row 3 is yellow, row 4 red again like row 0, and row 5
        // green like row 1.
        Assert.Equal("yellow", Tint(held(150, WindowHeight - 385)));
        Assert.Equal("red", Tint(held(150, WindowHeight - 285)));
        Assert.Equal("green", Tint(held(150, WindowHeight - 185)));
        // Drops the three adds checked before the drag. Adds and removes are then compared apart,
        // which fixes the order within each kind but not how the two interleave.
        var lines = GridLines(host).Skip(3).ToList();
        Assert.Equal(new[] { "grid-add 3", "grid-add 4", "grid-add 5" }, lines.Where(l => l.StartsWith("grid-add", StringComparison.Ordinal)));
        Assert.Equal(new[] { "grid-remove 0", "grid-remove 1", "grid-remove 2" }, lines.Where(l => l.StartsWith("grid-remove", StringComparison.Ordinal)));
        host.MouseUp();
        host.Frames(2);
    }

    [SkippableFact]
    public void ThreeWheelNotchesMoveTheGridNinetyUnits()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowScrollTests).Assembly, GridScene);
        var before = Read(host.Screenshot("before"));
        // The border between rows 1 and 2 lies at y 190.
        Assert.Equal(("green", "blue"), (Tint(before(150, WindowHeight - 193)), Tint(before(150, WindowHeight - 187))));
        // Window row 240 is the middle of the view (90 to 390), so the pointer is over the grid
        // when the wheel turns.
        host.MoveMouse(150, 240);
        host.Frames(2);
        for (int i = 0; i < 3; i++)
        {
            host.Wheel(down: true);
            host.Frames(2);
        }
        host.Frames(2);
        var after = Read(host.Screenshot("after"));
        // Moved up by 90, the border from y 190 lies at 280 and the one between rows 0 and 1 at
        // 290 + 90 = 380. Sampling three pixels to either side of both catches an error of a few
        // pixels.
        Assert.Equal(("green", "blue"), (Tint(after(150, WindowHeight - 283)), Tint(after(150, WindowHeight - 277))));
        Assert.Equal(("red", "green"), (Tint(after(150, WindowHeight - 383)), Tint(after(150, WindowHeight - 377))));
    }

    [SkippableFact]
    public void ACardDroppedOnASlotIsReportedOnce()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        var scene = Scene($$$"""
            {"name": "Slot", {{{Rect(350, 200, 150, 150)}}},
             "components": [{{{White}}}, {"type": "XOrinCore.VAzirDrop, Runtime"}, {"type": "WindowHost.DropPrinter"}]},
            {"name": "Card", {{{Rect(100, 200, 60, 60)}}},
             "components": [{"type": "Engine.Image", "fields": {"m_Color": {"r": 1, "g": 0, "b": 0, "a": 1 } } },
               {"type": "XOrinCore.VAzirDrag, Runtime", "fields": {"canvasRectangle": {"$ref": "." } } }]}
            """);
        using var host = WindowHostProcess.Start(typeof(WindowScrollTests).Assembly, scene);
        // Pressed 15 left of the card's centre: the drag begins one 10-pixel step later and the card stays under the pointer.
        host.MoveMouse(115, WindowHeight - 230);
        host.Frames(2);
        host.MouseDown();
        Settle(host);
        // Ends at x 425, the centre of the slot (350 + 150 / 2), at a height inside both card and
        // slot.
        for (int x = 125; x <= 425; x += 10)
        {
            host.MoveMouse(x, WindowHeight - 230);
            Settle(host);
        }
        host.Frames(3);
        host.MouseUp();
        host.Frames(3);
        var shot = Read(host.Screenshot("dropped"));
        // Red here means that the card came along and is drawn over the white slot.
        Assert.Equal("red", Tint(shot(425, WindowHeight - 230)));
        // Compares the full list of drop lines, so a missing drop and a second one both fail.
        Assert.Equal(new[] { "drop Slot Card" }, host.AllLines().Where(l => l.StartsWith("drop ", StringComparison.Ordinal)));
    }
}
