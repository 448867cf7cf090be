using Engine;
using RuntimeTests.Resources;

namespace RuntimeTests.Launcher.Tasks;

/// <summary>
/// A headless engine in bundle mode (or not) for the start-up steps: a boot component whose creation step has not run
/// (or, with <see cref="Boot"/>, one whose creation runs), a loading bar without widgets, a recording SDK bus whose
/// steps reach the SDK, and boot dialogs recorded instead of shown. The built-in resources are the program's own.
/// Frames step with no time passing, so the bar stays where its targets put it.
/// </summary>
internal sealed class LaunchStepScope : ResourceTestScope
{
    public LaunchStepScope(bool editor = false, bool bundleMode = true) : base("launch-step-")
    {
        Start(bundleMode, captureConsole: true, new EngineOptions { IsEditor = editor, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources") });
        LaunchSdkHooks.Bus = Bus;
        BootDialog.Opener = (text, confirm, close) => Dialogs.Add((text, confirm, close));
        Launch = new GameObject("Launch").AddComponent<BareLaunch>();
        LoadingWindow = new GameObject("SimpleLoadingWindow").AddComponent<SimpleLoadingWindow>();
    }

    public RecordingSdkBus Bus { get; } = new() { IsSDK = true };

    public Launch Launch { get; private set; }

    /// <summary>Replaces the bare boot component with one whose creation runs, after <paramref name="configure"/> set it up.</summary>
    public Launch Boot(Action<Launch>? configure = null)
    {
        EngineObject.DestroyImmediate(Launch.gameObject);
        // As the game-facing SDK object starts: steps reach the SDK once the boot component says so.
        Bus.IsSDK = false;
        var go = new GameObject("Launch");
        go.SetActive(false);
        var launch = go.AddComponent<Launch>();
        configure?.Invoke(launch);
        go.SetActive(true);
        return Launch = launch;
    }

    public SimpleLoadingWindow LoadingWindow { get; }

    public List<(string Text, Action? Confirm, Action? Close)> Dialogs { get; } = new();

    /// <summary>The game steps that reached the SDK, in order.</summary>
    public int[] Steps => Bus.Steps.Select(s => s.Step).ToArray();

    /// <summary>The game steps that reached the SDK, each with the bar's target then, in whole percent.</summary>
    public (int Step, int Percent)[] StepsWithPercent =>
        Bus.Steps.Select(s => (s.Step, (int)MathF.Round(s.Target.GetValueOrDefault() * 100))).ToArray();

    public override void Until(Func<bool> done) => Assert.True(Engine.StepUntil(done, 30, 0), "timed out");

    /// <summary>Frames with no time passing, for whatever would follow.</summary>
    public void Frames(int count = 5)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Step(0);
            Thread.Sleep(2);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
    }
}
