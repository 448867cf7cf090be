/*
 * Starts the player as a separate dotnet process with a real window and judges it by its exit
 * code, its console output and the screenshots it writes; the headless cases instead call
 * Program.Run inside the test process and check the number it returns. A window test first skips
 * itself when there is no display, then launches the player through RunPlayer or by hand. Both
 * ways hold the display lock while the player runs, and RunPlayer takes it itself, so its callers
 * do not. Files go into a temporary folder made for the test and deleted after it.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Player.Tests;

public sealed class WindowTests : IDisposable
{
    private const string InitPath = "/api/p1/init/o_system/android";

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no two cases share
    /// this folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [SkippableFact]
    public void ThePlayerDrawsItsLoadingBarInARealWindow()
    {
        // Without a display the window cannot exist; CI always runs the tests under a virtual one.
        SkipWithoutDisplay();

        // The SDK step waits for a backend that takes its initialisation request and never answers: the bar stays at 0.
        using var backend = TestPeers.FaultServer.Start();
        backend.Serve(InitPath, TestPeers.Reply.Hang());
        string settings = Path.Combine(dir, "dev-settings.json");
        // The backend's address is known once it has started, so the settings are written after
        // that and before the player launches. The trailing slash goes because InitPath brings its
        // own leading one.
        File.WriteAllText(settings, "{\"sdk\": {\"domain\": \"" + backend.Url("").TrimEnd('/') + "\"}}");
        var shot = Path.Combine(dir, "shot.png");
        string output = RunPlayer("--frames", "10", "--screenshot", shot, "--data", dir, "--dev-settings", settings);
        Assert.DoesNotContain("No CJK font", output);
        Assert.Contains("DoGet request url:" + backend.Url(InitPath), output);
        Assert.DoesNotContain("InitSDK失败", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // The loading window's track at 0 percent, as the boot scene colours it; nothing has set a target yet.
        var track = ToBytes(new Engine.Color(0.12f, 0.14f, 0.18f));
        int barPixels = 0, whitePixels = 0;
        // The image was decoded to RGB, three bytes a pixel with no padding between rows, so a
        // step of 3 visits each pixel once.
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            if (Near(r, track.r) && Near(g, track.g) && Near(b, track.b))
                barPixels++;
            if (r > 230 && g > 230 && b > 230)
                whitePixels++;
        }
        // Nine tenths of an area of 896 by 22: 19712 * 9 / 10 is 17740 in whole numbers, so 17741
        // pixels pass. The slack leaves room for pixels that are not the plain track colour.
        Assert.True(barPixels > 896 * 22 * 9 / 10, $"only {barPixels} pixels of the track's colour");
        Assert.True(whitePixels > 500, $"only {whitePixels} white pixels (title and percentage)");
    }

    [SkippableFact]
    public void A_screenshot_alone_ends_the_run_after_its_frames_and_is_written()
    {
        SkipWithoutDisplay();
        using var backend = TestPeers.FaultServer.Start();
        backend.Serve(InitPath, TestPeers.Reply.Hang());
        string settings = Path.Combine(dir, "dev-settings.json");
        File.WriteAllText(settings, "{\"sdk\": {\"domain\": \"" + backend.Url("").TrimEnd('/') + "\"}}");
        var shot = Path.Combine(dir, "alone.png");

        // No --frames here: if the screenshot did not end the run by itself, RunPlayer's wait of
        // 60 seconds would fail the test.
        RunPlayer("--screenshot", shot, "--data", dir, "--dev-settings", settings);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    [SkippableFact]
    public void TheSdkToastOnTheLoadingViewLeavesThePercentageReadable()
    {
        SkipWithoutDisplay();
        using var backend = TestPeers.FaultServer.Start();
        backend.Serve(InitPath, TestPeers.Reply.Hang());
        string settings = Path.Combine(dir, "dev-settings.json");
        File.WriteAllText(settings, "{\"sdk\": {\"domain\": \"" + backend.Url("").TrimEnd('/') + "\"}}");
        var shot = Path.Combine(dir, "toast.png");
        // The desktop has no native SDK: the default channel is chosen and the toast says so for three seconds.
        RunPlayer("--until", "未找到ZarnSDK的native代码", "--after", "3", "--screenshot", shot, "--data", dir, "--dev-settings", settings);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The toast's panel: black at three quarters over the background, darker than anything the loading view draws.
        static bool Toast(byte r, byte g, byte b) => r < 22 && g < 28 && b < 40;
        int toast = 0, onPercentage = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // Rows lie one after another, three bytes a pixel: x 540, y 505 in a 1280-wide
                // image is (505 * 1280 + 540) * 3 = 1940820.
                int i = (y * image.Width + x) * 3;
                if (!Toast(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    continue;
                toast++;
                // The percentage's line: 165 pixels below the middle of the 720-pixel loading view.
                if (y is >= 505 and < 545 && x is >= 540 and < 740)
                    onPercentage++;
            }
        }
        // Four fifths of 640 by 80, which is 40960: text drawn on the panel is too light to match
        // and lowers the count.
        Assert.True(toast > 640 * 80 * 8 / 10, $"only {toast} pixels of the toast's panel");
        Assert.Equal(0, onPercentage);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingTheWindowEndsThePlayerAlsoWhenItIsMinimised(bool minimised)
    {
        SkipWithoutDisplay();
        // Declared before the player, so it is disposed after it: the display is not given up
        // until the player object has been disposed.
        using var display = TestPeers.DisplayLock.Hold();
        using var player = PlayerProcess.Start("--data", dir);
        var window = TestPeers.X11Window.Find("GameClient", PlayerProcess.Patience);
        Assert.True(window != null, "no window appeared:\n" + player.Output);
        // The window can appear before the boot has got anywhere; waiting for this line makes the
        // close request reach a player that is already booting.
        Assert.True(player.WaitForLine("未找到ZarnSDK的native代码"), "the boot did not start:\n" + player.Output);
        if (minimised)
        {
            TestPeers.X11Window.SetMinimized(window, true);
            // Minimising is a request to the window system, so it gets a moment to take effect
            // before the close request follows.
            Thread.Sleep(300);
        }

        TestPeers.X11Window.RequestClose(window);

        // A minimised window still runs its frames, so the one request is enough; nothing restores it here.
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(10)), "the player is still running:\n" + player.Output);
    }

    [SkippableFact]
    public void WithoutASoundDeviceThePlayerSaysSoInOneLine()
    {
        SkipWithoutDisplay();
        var lines = RunPlayer("--frames", "3", "--data", dir).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The sound libraries' own complaints stay out of the console; the engine's warning stands for them.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        var audio = lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToArray();
        // The exact text is required where no card is listed; with a card, the lines about audio
        // are not judged.
        if (!HasSoundCard())
            Assert.Equal(["[warning] No audio device could be opened; sound is silent (play positions still advance)."], audio);
    }

    [SkippableFact]
    public void TheWindowLibrarysScreenshotKeyWritesIntoTheDataFolderAndSigtermEndsTheLoopCleanly()
    {
        SkipWithoutDisplay();
        // The player's working directory, kept apart from its data folder so that a file written
        // to the wrong place shows up here. It must exist before the process starts.
        string caller = Path.Combine(dir, "caller");
        string data = Path.Combine(dir, "data-root");
        Directory.CreateDirectory(caller);
        using var display = TestPeers.DisplayLock.Hold();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = caller };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--data", data })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // xdotool prints one window id a line; while there is no window the output is empty,
            // the probe gives null and WaitFor asks again.
            string window = WaitFor(() => XDoTool("search", "--name", "GameClient").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim());
            string shots = Path.Combine(data, "data");
            // The key is read once a frame: press it until a frame has seen it.
            WaitFor(() =>
            {
                XDoTool("key", "--window", window, "F12");
                return Directory.Exists(shots) && Directory.EnumerateFiles(shots, "screenshot*.png").Any() ? "taken" : null;
            });
            // Checked once a screenshot has been found in the data folder, so an empty folder here
            // means the key did not write to the working directory as well.
            Assert.Empty(Directory.EnumerateFileSystemEntries(caller));

            // Process.Kill would send SIGKILL on Linux, which a program cannot handle; the kill
            // command sends the SIGTERM this test is about.
            Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "SIGTERM did not end the player");
            // 3 once the boot has failed for want of an SDK backend here: a quit after a boot failure says so.
            Assert.True(p.ExitCode is 0 or 3, $"exit {p.ExitCode}: {stdout.Result} {stderr.Result}");
            Assert.DoesNotContain("XIO", stdout.Result + stderr.Result);
        }
        finally
        {
            // Disposing a Process does not end it, so after a failed assertion the player would
            // live on and keep its window on the display.
            if (!p.HasExited)
                p.Kill();
        }
    }

    /// <summary>
    /// Calls the probe about ten times a second until it returns something other than null, and
    /// returns that. The 60 seconds are checked between calls, so a slow probe can overrun them.
    /// </summary>
    private static string WaitFor(Func<string?> probe)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (probe() is { } found)
                return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException("gave up waiting");
    }

    /// <summary>
    /// Returns what xdotool printed and ignores its exit code: a failed search simply reads as no
    /// output, which suits the polling in WaitFor.
    /// </summary>
    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

    /// <summary>
    /// Skip.If works by throwing, so this comes first in a test, which must be a SkippableFact or
    /// SkippableTheory. With CI set to "true" nothing is skipped, and a missing display there shows
    /// as a failure.
    /// </summary>
    private static void SkipWithoutDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!display && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
    }

    // Linux lists its sound cards here; where the file is missing there is none either.
    private static bool HasSoundCard() =>
        File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);

    /// <summary>Runs the player in its own process; its standard output and error, once it has exited with 0.</summary>
    private static string RunPlayer(params string[] args)
    {
        using var display = TestPeers.DisplayLock.Hold();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the player runs; if one were left until after the exit, a
        // full pipe could block the player and the wait would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the player did not exit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result} {stderr.Result}");
        // Standard output comes first and standard error after it, so the order of lines across
        // the two is lost.
        return stdout.Result + stderr.Result;
    }

    /// <summary>
    /// The bytes are subtracted as ints, so a negative difference does not wrap. For 31, the values
    /// 25 to 37 match.
    /// </summary>
    private static bool Near(byte a, byte b) => Math.Abs(a - b) <= 6;

    /// <summary>
    /// Expects channels from 0 to 1. The track's 0.12, 0.14 and 0.18 give 30.6, 35.7 and 45.9,
    /// rounded to 31, 36 and 46.
    /// </summary>
    private static (byte r, byte g, byte b) ToBytes(Engine.Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}

public class PlayerOptionsTests
{
    [Fact]
    public void HeadlessRunBuildsTheBootSceneAndStops()
    {
        var dir = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not made beforehand: the run has to create it, as deleting a missing
            // folder throws.
            Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "5", "--data", dir }));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // A scene without a name, or with a null one, is the scene "Boot".
    [Theory]
    [InlineData("""{"objects": []}""")]
    [InlineData("""{"name": null, "objects": [{"name": "a"}]}""")]
    public void A_scene_file_without_a_name_runs(string json)
    {
        var dir = Directory.CreateTempSubdirectory("player-test-").FullName;
        try
        {
            string scene = Path.Combine(dir, "unnamed.scene.json");
            File.WriteAllText(scene, json);
            // The data goes into a subfolder beside the scene file, so one recursive delete
            // removes both.
            Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--scene", scene, "--data", Path.Combine(dir, "data")]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Not a file of more arguments: the run looks for the line, and exits 1 when it never came.
    [Fact]
    public void An_until_text_starting_with_an_at_sign_is_only_a_text()
    {
        const string text = "@not-a-file-of-arguments";
        var dir = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        // Console.Error belongs to the whole test process, so the old writer is kept and put back
        // before the folder is deleted, even if the run throws.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Run(new[] { "--headless", "--frames", "2", "--until", text, "--data", dir }));
        }
        finally
        {
            Console.SetError(old);
            Directory.Delete(dir, true);
        }
        Assert.Contains($"the line \"{text}\" was not logged", error.ToString(), StringComparison.Ordinal);
    }
}
