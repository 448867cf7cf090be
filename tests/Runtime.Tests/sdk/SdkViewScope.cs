using Engine;
using TestPeers;

namespace RuntimeTests.Sdk;

/// <summary>An SDK scope with scripted input, a recording surface and an event system, for the SDK's views.</summary>
public class SdkViewScope : SdkScope
{
    public SdkViewScope(int width = 1280, int height = 720, string? resources = null)
        : this(new ScriptedInput(), new RecordingGraphics(width, height), width, height, resources)
    {
    }

    private SdkViewScope(ScriptedInput input, RecordingGraphics graphics, int width, int height, string? resources)
        : base(new EngineOptions { Width = width, Height = height, ResourcesPath = resources }, graphics, input)
    {
        Input = input;
        Graphics = graphics;
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public ScriptedInput Input { get; }

    public RecordingGraphics Graphics { get; }

    /// <summary>A click at a screen point (origin bottom-left): move, press for two frames, release.</summary>
    public void Click(float x, float y)
    {
        Input.MoveMouse(x, y);
        Frames();
        Input.Press();
        Frames(2);
        Input.Release();
        Frames();
    }
}
