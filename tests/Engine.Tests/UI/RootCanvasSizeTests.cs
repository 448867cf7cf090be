using TestPeers;

namespace Engine.Tests.UI;

/// <summary>A screen's root canvas has the screen's size (at its scale) from the moment it is enabled, not only from the next drawn frame.</summary>
public class RootCanvasSizeTests
{
    /// <summary>Records the size of its (stretched) rectangle when it wakes and when it starts.</summary>
    public sealed class SizeProbe : MonoBehaviour
    {
        public Vector2 AtAwake;
        public Vector2 AtStart;

        protected override void Awake() => AtAwake = ((RectTransform)transform).rect.size;

        protected override void Start() => AtStart = ((RectTransform)transform).rect.size;
    }

    public static TheoryData<int, int, string, float, float> Screens => new()
    {
        // Screen, the scaler's fields (none: no scaler), the canvas size expected.
        { 1280, 720, "", 1280, 720 },
        { 2560, 1440, "\"m_UiScaleMode\": \"ScaleWithScreenSize\", \"m_ReferenceResolution\": {\"x\": 1280, \"y\": 720}", 1280, 720 },
        { 1280, 720, "\"m_UiScaleMode\": \"ConstantPixelSize\", \"m_ScaleFactor\": 2", 640, 360 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AScreenBuiltFromItsDescriptionSeesItsSizeInAwakeAndStart(int width, int height, string scaler, float w, float h)
    {
        using var engine = new HeadlessEngine(options: new EngineOptions { Width = width, Height = height });
        engine.Frames(1);
        string scalerComponent = scaler.Length == 0 ? "" : $", {{ \"type\": \"Engine.CanvasScaler\", \"fields\": {{ {scaler} }} }}";
        var screen = SceneDescription.Build($$"""
            { "name": "Screen", "rect": {},
              "components": [ { "type": "Engine.Canvas" }{{scalerComponent}} ],
              "children": [ { "name": "Panel",
                "rect": { "anchorMin": {"x": 0, "y": 0}, "anchorMax": {"x": 1, "y": 1}, "sizeDelta": {"x": 0, "y": 0} },
                "components": [ { "type": "{{typeof(SizeProbe).FullName}}" } ] } ] }
            """);
        var probe = screen.GetComponentInChildren<SizeProbe>()!;

        engine.Frames(1);

        var expected = new Vector2(w, h);
        Assert.Equal((expected, expected), (probe.AtAwake, probe.AtStart));
        Assert.Equal(expected, ((RectTransform)screen.transform).rect.size);
    }
}
