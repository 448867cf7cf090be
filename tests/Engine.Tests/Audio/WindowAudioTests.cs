using TestPeers;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public class WindowAudioTests
{
    /// <summary>
    /// With a sound device the stream plays the clip; without one (a virtual display on a server) the engine says so
    /// once and goes on silently. Either way the sound ends.
    /// </summary>
    [WindowFact]
    public void WindowEnginePlaysThroughTheDeviceOrFallsBackToSilence()
    {
        using var log = new LogCapture();
        var root = Path.Combine(Path.GetTempPath(), "audio-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = root, Width = 320, Height = 200, TargetFrameRate = 60 });
            var source = new GameObject("beep").AddComponent<AudioSource>();
            source.clip = AudioClip.FromEncoded("beep", Wav(Sine(440, 0.3, 4800, 48000), 1, 48000));
            source.Play();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (source.isPlaying && watch.Elapsed.TotalSeconds < 10)
                host.Step();

            Assert.False(source.isPlaying);
            bool warned = log.Contains("No audio device could be opened", LogType.Warning);
            if (AudioSystem.Output is RaylibAudioOutput)
                Assert.False(warned);
            else
                Assert.True(warned && AudioSystem.Output is SilentAudioOutput);
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}

/// <summary>A fact skipped when there is no display for a window (the test script runs everything under a virtual one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests through ./test.sh (it uses xvfb-run).";
    }
}
