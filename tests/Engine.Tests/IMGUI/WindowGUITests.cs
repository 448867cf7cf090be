/*
 * Runs the GUI sample in a separate window host process and judges it from outside, by a
 * screenshot and by the lines it prints. The pixel scan checks the shape of a red rectangle, then
 * a click checks that the button reports once. The test is skipped where the host is unavailable.
 */
using StbImageSharp;
using TestPeers;

namespace Engine.Tests.IMGUI;

/// <summary>The immediate-mode GUI in a real window (tests/WindowHost's ImguiSample), clicked by xdotool.</summary>
public class WindowGUITests
{
    private const string Scene = """{"objects": [{"name": "Gui", "components": [{"type": "WindowHost.ImguiSample"}]}]}""";

    [SkippableFact]
    public void MeshesAfterTextKeepTheirShapeAndAButtonClicksOnce()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        using var host = WindowHostProcess.Start(typeof(WindowGUITests).Assembly, Scene);
        host.Frames(3);
        var image = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("gui")), ColorComponents.RedGreenBlue);
        int red = 0, strayRed = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                // The margins accept slight colour deviations but reject blended edge pixels,
                // which are not close to pure red.
                bool isRed = image.Data[i] > 240 && image.Data[i + 1] < 15 && image.Data[i + 2] < 15;
                // Half-open bounds cover 200 by 100 pixels, hence the 20,000 expected below.
                bool inside = x >= 100 && x < 300 && y >= 100 && y < 200;
                if (isRed && inside)
                    red++;
                else if (isRed)
                    strayRed++;
            }
        }
        // The texture drawn right after a text mesh fills exactly its rectangle, scaled by the GUI matrix.
        Assert.Equal((200 * 100, 0), (red, strayRed));

        host.Click(80, 320);
        host.WaitFor("imgui click");
        // Extra frames after the first report give a wrongly repeated click time to appear before
        // the count.
        host.Frames(3);
        Assert.Equal(1, host.AllLines().Count(l => l == "imgui click"));
    }
}
