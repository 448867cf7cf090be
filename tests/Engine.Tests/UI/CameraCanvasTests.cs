/*
 * Checks how points convert between screen, world and rectangle space, and how canvases drawn
 * through a camera are placed, drawn and hit. MakeCamera supplies an orthographic camera away from
 * the origin, so a conversion that ignores its position gives wrong numbers. Input and canvas
 * positions count y from the bottom, while recorded draws count it from the top, hence the "height
 * minus y" in the expected values.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class CameraCanvasTests
{
    /// <summary>
    /// The tag is what lets Camera.main find it. The size is half the visible height, so 3 shows 6
    /// world units. At z = -10, a point on the plane z = 0 has a screen depth of 10.
    /// </summary>
    private static Camera MakeCamera(float size)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(10, 20, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    [Fact]
    public void ScreenAndWorldPointsConvertBothWays()
    {
        using var engine = new HeadlessEngine(options: new EngineOptions { Width = 800, Height = 600 });
        var cam = MakeCamera(3);
        Assert.Same(cam, Camera.main);
        // 600 pixels over 6 units: 100 pixels a unit, the camera's position at the screen's centre.
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(10, 20, 0)));
        // One unit right and two down from the camera: 400 + 100 = 500 and 300 - 200 = 100.
        Assert.Equal(new Vector3(500, 100, 10), cam.WorldToScreenPoint(new Vector3(11, 18, 0)));
        var back = cam.ScreenToWorldPoint(new Vector3(500, 100, 10));
        Assert.Equal(new Vector3(11, 18, 0), back);
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(10, 20, 0)));
        // The camera now draws to the right half of the screen, x from 400 to 800, so its centre
        // moves to 600.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(10, 20, 0)));
    }

    [Fact]
    public void ACameraCanvasFillsItsCameraAndIsHitThroughIt()
    {
        using var ui = new UiFixture(800, 600);
        var cam = MakeCamera(3);
        var canvas = ui.NewCanvas("CameraCanvas", 0);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        var image = ui.Image("A", 100, 100, 200, 100, Color.red, canvas.transform);
        var log = image.gameObject.AddComponent<PressCamera>();
        ui.Frames();
        Assert.Equal(new Vector2(800, 600), ((RectTransform)canvas.transform).rect.size);
        // The canvas stands planeDistance in front of the camera: -10 + 5 = -5.
        Assert.Equal(new Vector3(10, 20, -5), canvas.transform.position);
        Assert.Equal(new Rect(100, 600 - 200, 200, 100), ui.Graphics.LastFrame.Single().Bounds);
        Assert.Equal(new[] { "A" }, ui.HitsAt(150, 150));
        ui.Click(150, 150);
        Assert.Same(cam, log.Seen);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)image.transform, new Vector2(150, 150), cam, out var local));
        // The image's lower left corner is at 100,100, so the point 150,150 is 50,50 inside it. A
        // small tolerance absorbs the rounding of the trip through the camera.
        Assert.True((local - new Vector2(50, 50)).sqrMagnitude < 1e-4f, local.ToString());
    }

    [Fact]
    public void OverlayCanvasesDrawAndHitAboveCameraCanvases()
    {
        using var ui = new UiFixture(800, 600);
        var cam = MakeCamera(3);
        var canvas = ui.NewCanvas("CameraCanvas", 100);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        ui.Image("Behind", 0, 0, 200, 200, Color.red, canvas.transform);
        ui.Image("Front", 0, 0, 200, 200, Color.green);
        ui.Frames();
        Assert.Equal(new[] { "Front", "Behind" }, ui.HitsAt(50, 50));
        // The same point as the hit above, counted from the top: 600 - 50 = 550.
        Assert.Equal((Color32)Color.green, ui.Graphics.ColorAt(50, 550));
    }

    [Fact]
    public void OverScreenCanvasesConvertWithoutACamera()
    {
        using var ui = new UiFixture();
        var image = ui.Image("A", 100, 100, 200, 100, Color.red);
        var rt = (RectTransform)image.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(200, 150);
        ui.Frames();
        // With a null camera, screen points are taken as canvas points. The pivot is at the
        // centre, 200,150, so 210,160 becomes 10,10.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(210, 160), null, out var local));
        Assert.Equal(new Vector2(10, 10), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(299, 199)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(301, 150)));
        // The rectangle spans x from 100 to 300. The offset's third value takes 20 off the right
        // edge, so 290 now falls outside 280.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(290, 150), null, new Vector4(0, 0, 20, 0)));
        Assert.Equal(new Vector2(200, 150), RectTransformUtility.WorldToScreenPoint(null, rt.position));
    }

    [Fact]
    public void PixelPerfectCanvasesSnapMeshesToPixels()
    {
        using var ui = new UiFixture();
        ui.Canvas.pixelPerfect = true;
        var image = ui.Image("A", 10.3f, 20.6f, 50.4f, 10f, Color.red);
        ui.Frames();
        // Edges are rounded, not the size: left 10.3 to 10 and right 60.7 to 61 give a width of
        // 51, and bottom 20.6 to 21 and top 30.6 to 31 give a height of 10.
        Assert.Equal(new Rect(10, 720 - 31, 51, 10), ui.Graphics.LastFrame.Single().Bounds);
        ui.Canvas.pixelPerfect = false;
        // Marks the mesh for rebuilding, so that the next frame makes it without snapping.
        image.SetVerticesDirty();
        ui.Frames();
        Assert.Equal(10.3f, ui.Graphics.LastFrame.Single().Bounds.x, 3);
    }

    public sealed class PressCamera : MonoBehaviour, IPointerClickHandler
    {
        /// <summary>
        /// Stays null until a click arrives, so the test also fails if the click never reaches the
        /// image.
        /// </summary>
        public Camera? Seen;

        public void OnPointerClick(PointerEventData eventData) => Seen = eventData.pressEventCamera;
    }
}
