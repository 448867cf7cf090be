using System.Text.Json.Nodes;
using StbImageSharp;
using TestPeers;

namespace RuntimeTests.Launcher.Windows;

/// <summary>The boot windows in a real window under the virtual display, driven with xdotool.</summary>
public sealed class BootWindowsWindowTests
{
    private const int Width = 1280, Height = 720;

    // The boot scene's bar colours.
    private static readonly (int R, int G, int B) Bar = (51, 199, 89), Track = (31, 36, 46);

    /// <summary>The player's boot scene without its boot component (the windows alone) and with a driver object added at the end.</summary>
    private static string SceneWith(string driverFields)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json")))!;
        var objects = scene["objects"]!.AsArray();
        objects.Remove(objects.Single(o => (string?)o!["name"] == "Launch"));
        var driver = JsonNode.Parse("{\"name\": \"Driver\", \"components\": [{\"type\": \"WindowHost.BootWindowDriver\", \"fields\": " + driverFields + "}]}");
        objects.Add(driver);
        return scene.ToJsonString();
    }

    [SkippableFact]
    public void TheBarAtFiftyPercentFillsHalfItsTrack()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(BootWindowsWindowTests).Assembly, SceneWith("{\"percent\": 50}"), Width, Height);
        // Three seconds of easing bring the bar within a hair of its target.
        host.Frames(240);
        var image = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("bar")), ColorComponents.RedGreenBlue);

        // The bar's middle row: 720 / 2 + 205 pixels down.
        int row = Height / 2 + 205;
        int bar = 0, track = 0;
        for (int x = 0; x < Width; x++)
        {
            int i = (row * Width + x) * 3;
            var p = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            if (Near(p, Bar))
                bar++;
            else if (Near(p, Track))
                track++;
        }
        Assert.InRange(bar + track, 890, 900);
        Assert.InRange(bar / (double)(bar + track), 0.49, 0.51);
    }

    [SkippableFact]
    public void TypingACdnRootApplyingItAndConfirmingStoresItAndRunsTheConfirmAction()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(BootWindowsWindowTests).Assembly, SceneWith("{\"openDebugWindow\": true}"), Width, Height);
        host.Frames(5);
        // Window pixels, top-left origin: the design is the window's size; the window stands 180 right of the centre
        // (clear of the debug overlays' headers at the top left), rows as the template lays them out.
        const int window = Width / 2 + 180;
        var cdnInput = (X: window - 240 + 200, Y: Height / 2 - 100);
        var cdnApply = (X: window - 415, Y: Height / 2 - 100);
        var confirm = (X: window + 160, Y: Height / 2 + 275);

        host.Click(cdnInput.X, cdnInput.Y);
        host.Type("http://127.0.0.1:9000/cdn");
        host.Click(cdnApply.X, cdnApply.Y);
        host.Send("pref DebugConfigInfo_ResCDN");
        Assert.Equal("pref DebugConfigInfo_ResCDN 0 http://127.0.0.1:9000/cdn", host.WaitFor("pref DebugConfigInfo_ResCDN"));
        host.Send("pref DebugConfigInfo_ResCDNApple");
        Assert.Equal("pref DebugConfigInfo_ResCDNApple 1 ", host.WaitFor("pref DebugConfigInfo_ResCDNApple"));

        host.Click(confirm.X, confirm.Y);
        host.WaitFor("debug-window closed");
        Assert.DoesNotContain("debug-window closed", host.AllLines().SkipWhile(l => l != "debug-window closed").Skip(1));
    }

    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 6 && Math.Abs(p.G - c.G) <= 6 && Math.Abs(p.B - c.B) <= 6;
}
