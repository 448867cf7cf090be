using StbImageSharp;
using TestPeers;

namespace RuntimeTests.Widgets;

/// <summary>Screenshots and orientation offsets in a real window (tests/WindowHost), driven by xdotool.</summary>
public class WindowCaptureTests
{
    private static string Rect(float x, float y, float w, float h) =>
        $"\"rect\": {{\"anchorMin\": {{\"x\": 0, \"y\": 0}}, \"anchorMax\": {{\"x\": 0, \"y\": 0}}, \"pivot\": {{\"x\": 0, \"y\": 0}}, " +
        $"\"sizeDelta\": {{\"x\": {w}, \"y\": {h}}}, \"anchoredPosition\": {{\"x\": {x}, \"y\": {y}}}}}";

    private static string Box(string name, float x, float y, float w, float h, float grey) =>
        $$$"""{"name": "{{{name}}}", {{{Rect(x, y, w, h)}}}, "components": [{"type": "Engine.Image", "fields": {"m_Color": {"r": {{{grey}}}, "g": {{{grey}}}, "b": {{{grey}}}, "a": 1}, "m_RaycastTarget": false}}]}""";

    // The camera's canvas: black on the left half, white on the right. Over it, the overlay's raw image across the
    // window's bottom half shows the blurred capture of the whole camera.
    private static readonly string CaptureScene = $$$$"""
        {"name": "Root", "children": [
          {"name": "Cam", "components": [{"type": "Engine.Camera", "fields": {"m_ClearFlags": "SolidColor", "m_BackGroundColor": {"r": 1, "g": 0, "b": 0, "a": 1}}}]},
          {"name": "Scene", "rect": {}, "components": [{"type": "Engine.Canvas", "fields": {"m_RenderMode": "ScreenSpaceCamera", "m_Camera": {"$ref": "Cam"}}}],
           "children": [{{{{Box("Black", 0, 0, 320, 480, 0)}}}}, {{{{Box("White", 320, 0, 320, 480, 1)}}}}]},
          {"name": "Overlay", "rect": {}, "components": [{"type": "Engine.Canvas", "fields": {"m_SortingOrder": 10}}],
           "children": [{"name": "Shot", {{{{Rect(0, 0, 640, 240)}}}}, "components": [{"type": "Engine.RawImage", "fields": {"m_RaycastTarget": false}}]}]},
          {"name": "Driver", "components": [{"type": "WindowHost.CaptureDriver", "fields": {"sceneCamera": {"$ref": "Cam"}, "shot": {"$ref": "Overlay/Shot"}}}]}
        ]}
        """;

    private delegate (int R, int G, int B) Pixels(int x, int y);

    private static Pixels Read(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        return (x, y) =>
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }

    private static bool Grey((int R, int G, int B) p) =>
        p.R is > 30 and < 225 && Math.Abs(p.R - p.G) < 20 && Math.Abs(p.G - p.B) < 20;

    // Columns of a window row (top-left origin) that show grey.
    private static int GreyColumns(Pixels p, int y) => Enumerable.Range(0, 640).Count(x => Grey(p(x, y)));

    [SkippableFact]
    public void ABlurredCaptureOfASharpEdgeShowsGreyBetweenBlackAndWhite()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowCaptureTests).Assembly, CaptureScene);
        host.WaitFor("captured");
        host.WaitFor("blurred 320 240");
        host.Frames(3);
        var shot = Read(host.Screenshot("blurred"));
        // The camera's own canvas in the top half: a sharp edge.
        Assert.InRange(GreyColumns(shot, 120), 0, 2);
        Assert.Equal((0, 0, 0), shot(100, 120));
        Assert.Equal((255, 255, 255), shot(540, 120));
        // The blurred capture in the bottom half: black and white far from the edge, a band of grey across it.
        foreach (int y in new[] { 300, 360, 420 })
        {
            Assert.InRange(GreyColumns(shot, y), 12, 120);
            Assert.True(shot(40, y).R < 30, $"black at row {y}: {shot(40, y)}");
            Assert.True(shot(600, y).R > 225, $"white at row {y}: {shot(600, y)}");
            Assert.True(Grey(shot(320, y)), $"grey at the edge of row {y}: {shot(320, y)}");
        }
    }

    [SkippableFact]
    public void ResizingTheWindowRaisesTheOrientationChangeWithTheOffsetRescaled()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        const string scene = """{"objects": [{"name": "Probe", "components": [{"type": "WindowHost.OrientationProbe"}]}]}""";
        using var host = WindowHostProcess.Start(typeof(WindowCaptureTests).Assembly, scene);
        host.WaitFor("probe ready");
        host.Frames(3);
        Assert.DoesNotContain(host.AllLines(), l => l.StartsWith("orientation", StringComparison.Ordinal));
        host.Resize(800, 480);
        host.WaitFor("resized 800 480");
        // 40 pixels at a base of 640: 80 standard units, grown by 800 / 640.
        host.WaitFor("orientation 0 100");
        host.Frames(5);
        Assert.Single(host.AllLines(), l => l.StartsWith("orientation", StringComparison.Ordinal));
    }
}
