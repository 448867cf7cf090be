namespace Engine;

/// <summary>
/// What the engine needs of a platform: a clock, a surface to draw on, window events, and what the services, drawing
/// and sound ask of it through their own interfaces.
/// </summary>
public interface IBackend : IPlatform, IGraphicsBackend, IDisposable
{
    IClock Clock { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }

    /// <summary>Where the frame's input comes from (none: no input at all).</summary>
    IInputSource? Input { get; }

    void PollEvents();
    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}
