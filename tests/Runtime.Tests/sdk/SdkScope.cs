using Engine;
using TestPeers;

namespace RuntimeTests.Sdk;

/// <summary>
/// What the SDK tests share: a headless engine on a manual clock whose built-in resources are the ones the system
/// ships (the text table and the view templates), the engine console captured, and the runtime's statics as a fresh run
/// has them, before and after.
/// </summary>
public class SdkScope : IDisposable
{
    public SdkScope(EngineOptions? options = null, HeadlessGraphics? graphics = null, IInputSource? input = null)
    {
        RuntimeState.Reset();
        var o = options ?? new EngineOptions();
        Engine = new HeadlessEngine(options: new EngineOptions
        {
            Width = o.Width,
            Height = o.Height,
            SystemLanguage = o.SystemLanguage,
            Reachability = o.Reachability,
            ResourcesPath = o.ResourcesPath ?? ShippedResources,
        }, graphics: graphics, input: input);
        Console = new LogCapture();
    }

    /// <summary>The built-in resources the system ships, as copied beside the test program.</summary>
    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public HeadlessEngine Engine { get; }

    public LogCapture Console { get; }

    public double Now => Time.timeAsDouble;

    public void Frames(int count = 1, double seconds = 1d / 60d) => Engine.Frames(count, seconds);

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 0.05)
    {
        int frames = (int)Math.Round(seconds / frameSeconds);
        Engine.Frames(frames, frameSeconds);
    }

    /// <summary>Console lines of one kind.</summary>
    public string[] Lines(LogType type) => Console.Lines.Where(l => l.Type == type).Select(l => l.Message).ToArray();

    public virtual void Dispose()
    {
        Console.Dispose();
        Engine.Dispose();
        RuntimeState.Reset();
        GC.SuppressFinalize(this);
    }
}
