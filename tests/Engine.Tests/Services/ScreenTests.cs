/*
 * Checks what Screen and Application report for a headless engine, both from its start options and
 * after its backend surface is resized. Sizes are noted inside the sizeChanged handler, together
 * with the frame number, so the tests pin down when the notice comes as well as what it says.
 */
using TestPeers;

namespace Engine.Tests.Services;

/// <summary>The screen's size notice and the platform and safe area an engine can be started with.</summary>
public sealed class ScreenTests
{
    [Fact]
    public void AResizedSurfaceIsToldOnceAtTheStartOfTheNextFrame()
    {
        using var engine = new HeadlessEngine(options: new EngineOptions { Width = 640, Height = 480 });
        var sizes = new List<string>();
        Screen.sizeChanged += () => sizes.Add($"{Screen.width}x{Screen.height} frame {Time.frameCount}");
        engine.Frames(2);
        Assert.Empty(sizes);
        engine.Backend.Resize(800, 480);
        engine.Frames(3);
        engine.Backend.Resize(800, 600);
        engine.Step();
        // Frames 1 and 2 pass without a notice. The first resize is told in frame 3 and not again
        // in 4 or 5, and the second in frame 6.
        Assert.Equal(new[] { "800x480 frame 3", "800x600 frame 6" }, sizes);
    }

    [Fact]
    public void ThePlatformAndTheSafeAreaFollowTheEnginesOptions()
    {
        using (new HeadlessEngine(options: new EngineOptions { Width = 1280, Height = 720 }))
        {
            Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
            Assert.False(Application.isMobilePlatform);
            // With no SafeArea given, the whole surface counts as safe.
            Assert.Equal(new Rect(0, 0, 1280, 720), Screen.safeArea);
        }
        using (new HeadlessEngine(options: new EngineOptions { Platform = RuntimePlatform.IPhonePlayer, SafeArea = new Rect(88, 42, 1104, 678) }))
        {
            Assert.Equal(RuntimePlatform.IPhonePlayer, Application.platform);
            Assert.True(Application.isMobilePlatform);
            Assert.Equal(new Rect(88, 42, 1104, 678), Screen.safeArea);
        }
        // Started without options, the engine must not keep the phone platform of the one before.
        using (new HeadlessEngine())
            Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
    }
}
