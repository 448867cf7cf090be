using System.Globalization;
using System.Text.Json.Nodes;
using DevServer;
using SampleContent;
using StandIns;
using TestPeers;

namespace Player.Tests;

/// <summary>The whole start-up in the player's own process, from an empty cache to the sample game's first screen.</summary>
public sealed class BootRoadTests
{
    private const string CodeLoaded = "加载热更代码成功";

    [NginxFact]
    public void From_an_empty_cache_the_player_reaches_the_game_manager_and_a_second_run_downloads_no_package()
    {
        using var road = new BootRoad();
        string settings = road.Settings();

        using (var first = road.Start(settings, "--until", BootRoad.ReadyLine))
        {
            Assert.True(first.WaitForExit() == 0, first.Output);
            var lines = first.Lines.ToList();
            int code = lines.FindIndex(l => l.Contains(CodeLoaded, StringComparison.Ordinal));
            int ready = lines.FindIndex(l => l.Contains(BootRoad.ReadyLine, StringComparison.Ordinal));
            Assert.True(code >= 0 && code < ready, first.Output);
            Assert.DoesNotContain(lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
            // The error-level lines of a good start on this desktop: the SDK's channel choice finding no Java runtime,
            // the SDK configuration without share ids, and the CDN step's report of what it chose.
            Assert.Equal(["[error] 最后使用的参数CDN地址：" + road.RootUrl + "---资源版本号：0.0.1---DllURL: "],
                lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !ExpectedSdkError(l)));
            Assert.Contains(lines, ExpectedSdkError);
            // One missing bridge, one line: the channel choice and the device tools both ask for the native part.
            Assert.Single(lines, l => l.Contains("'com.zarn.mixsdk.ZarnMixSDK' is not available", StringComparison.Ordinal));
        }
        var firstRequests = road.Requests();
        Assert.Contains(firstRequests, r => r.Contains("GET /0.0.1/database ", StringComparison.Ordinal));
        Assert.Contains(firstRequests, r => r.Contains("GET /0.0.1/ABConfig.bytes ", StringComparison.Ordinal));
        Assert.Equal(4, BootRoad.PackageRequests(firstRequests).Count);
        // The packages are cached in their own folder, not beside the stored settings.
        Assert.Equal("0.0.1", File.ReadAllText(Path.Combine(road.Persistent, "RemoteBundles", "version.txt")));
        Assert.False(Directory.Exists(Path.Combine(road.Persistent, "StreamingAssets", "UI")));

        using (var second = road.Start(settings, "--until", BootRoad.ReadyLine))
            Assert.True(second.WaitForExit() == 0, second.Output);
        var secondRequests = road.Requests(firstRequests.Count);
        Assert.Empty(BootRoad.PackageRequests(secondRequests));
        Assert.Contains(secondRequests, r => r.Contains("GET /0.0.1/database ", StringComparison.Ordinal));
    }

    public static TheoryData<string> KillPoints => new() { "package half downloaded", "configuration asked for" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_first_boot_killed_outright_completes_when_the_player_starts_again(string when)
    {
        using var road = new BootRoad(faultServer: true);
        const string slow = "/StreamingAssets/UI/Game";
        byte[] package = road.Served(slow);
        // Half the package, then nothing: the kill finds it half downloaded however slow this machine is.
        road.Fault!.Serve(slow, Reply.Content(package).Drip(512, TimeSpan.FromMilliseconds(40)).StallAfter(package.Length / 2));
        string settings = road.Settings();
        string cache = Path.Combine(road.Persistent, "RemoteBundles");

        using (var first = road.Start(settings, "--until", BootRoad.ReadyLine))
        {
            bool reached = when == "configuration asked for"
                ? first.WaitForLine("当前缓存路径为:")
                : first.WaitFor(() => Directory.Exists(cache) &&
                    Directory.EnumerateFiles(cache, "*.cache", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > 0));
            Assert.True(reached, first.Output);
            first.Kill();
            Assert.DoesNotContain(first.Lines, l => l.Contains(BootRoad.ReadyLine, StringComparison.Ordinal));
        }

        road.Fault.Serve(slow, Reply.Content(package));
        using var again = road.Start(settings, "--until", BootRoad.ReadyLine);
        Assert.True(again.WaitForExit() == 0, again.Output);
        Assert.Contains(again.Lines, l => l.Contains(CodeLoaded, StringComparison.Ordinal));
    }

    // A manual clock's unpaced frames would spend the thirty seconds of the no-progress time-out during the pause.
    [Fact]
    public void A_package_that_answers_after_a_pause_is_downloaded_once_and_the_boot_completes()
    {
        using var road = new BootRoad(faultServer: true);
        const string slow = "/StreamingAssets/UI/Game";
        road.Fault!.Serve(slow, Reply.Content(road.Served(slow)).DelayHeaders(TimeSpan.FromSeconds(3)));

        using (var player = road.Start(road.Settings(), "--until", BootRoad.ReadyLine))
            Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.Equal(1, road.Fault.Hits(slow));
    }

    [NginxFact]
    public void A_version_change_keeps_the_stored_settings_and_the_resource_update_files()
    {
        using var road = new BootRoad();
        using (var first = road.Start(road.Settings("0.0.1"), "--until", BootRoad.ReadyLine))
            Assert.True(first.WaitForExit() == 0, first.Output);
        string[] kept = ["ZarnGamePatch/list-setting.txt", "ZarnGamePatch/listsetting/ui.txt", "ZarnGameDownload/ui/list-setting.txt", "ZarnConfig.txt"];
        foreach (string file in kept)
            Write(road, file, file);
        Write(road, "prefs.json", """{"version": 1, "entries": {"zarn-local-version": {"type": "string", "value": "1.0.7"}}}""");

        road.Serve("0.0.2");
        using (var second = road.Start(road.Settings("0.0.2"), "--until", BootRoad.ReadyLine))
        {
            Assert.True(second.WaitForExit() == 0, second.Output);
            Assert.Contains(second.Lines, l => l.Contains("版本变化，共计删除本地文件个数:", StringComparison.Ordinal));
        }

        foreach (string file in kept)
            Assert.Equal(file, File.ReadAllText(Path.Combine(road.Persistent, file)));
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(road.Persistent, "prefs.json")))!;
        Assert.Equal("1.0.7", (string)prefs["entries"]!["zarn-local-version"]!["value"]!);
        Assert.Equal("0.0.2", File.ReadAllText(Path.Combine(road.Persistent, "RemoteBundles", "version.txt")));
    }

    // What the SDK reports at error level on any desktop start.
    private static bool ExpectedSdkError(string line) =>
        (line.StartsWith("[error] ZarnSDKLog:", StringComparison.Ordinal) && line.Contains("'com.zarn.mixsdk.ZarnMixSDK' is not available", StringComparison.Ordinal)) ||
        line.Contains("未找shareApp数据", StringComparison.Ordinal);

    private static void Write(BootRoad road, string relative, string text)
    {
        string path = Path.Combine(road.Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // The development road itself: the SDK step through the default channel to the backend stand-in, on a device
    // (no editor flag), so the CDN root and version come from the SDK's extra data.
    [NginxFact]
    public void Through_the_sdk_the_development_road_reaches_the_game_manager()
    {
        using var road = new BootRoad();
        string run = Path.Combine(road.Data, "..", "run");
        using var host = DevServerHost.Start(new DevServerOptions { ContentFolder = BootRoad.ContentFolder("0.0.1"), RunFolder = run });
        string settings = DevSettingsFile.Write(run, host, host.Content);

        using var player = PlayerProcess.Start("--headless", "--dev-settings", settings, "--data", road.Data, "--until", BootRoad.ReadyLine);

        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.Equal(1, host.Backend.Hits("/api/p1/init/o_system/android"));
        Assert.Equal(1, host.Backend.Hits("/api/p1/channel_extra/o_system/android"));
        Assert.Contains("[error] 最后使用的参数CDN地址：" + host.CdnRoot + "---资源版本号：0.0.1---DllURL: ", player.Lines);
        Assert.Contains("GET /StreamingAssets/Dll ", File.ReadAllText(host.Nginx.AccessLogPath));
        // The SDK step answered through the bus before the resources were asked for, and nothing threw on the way.
        var lines = player.Lines.ToList();
        int init = lines.FindIndex(l => l.Contains("InitSDK成功:", StringComparison.Ordinal));
        int cdn = lines.FindIndex(l => l.Contains("最后使用的参数CDN地址：", StringComparison.Ordinal));
        Assert.True(init >= 0 && init < cdn, player.Output);
        Assert.Contains("QZZarnSDKListener: code:2201,", player.Output);
        Assert.DoesNotContain(lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
        // The settings asset names the server's analytics collector, so the analytics client starts without a complaint.
        Assert.DoesNotContain(lines, l => l.Contains("appId 或 serverUrl 无效", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void In_a_window_the_first_screen_shows_the_banner_and_the_chinese_title_with_the_loading_bar_gone()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests through ./test.sh (it uses xvfb-run).");
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        using var road = new BootRoad();
        string shot = Path.Combine(road.Data, "shot.png");
        // A window on the shared display: another test's pointer must not land in it.
        using var display = TestPeers.DisplayLock.Hold();
        // The game sets the bar to 100 before its screen is up; 180 frames later the bar has eased out and closed.
        using (var player = PlayerProcess.Start("--editor", "--dev-settings", road.Settings(), "--data", road.Data,
            "--until", BootRoad.ReadyLine, "--after", "180", "--screenshot", shot))
            Assert.True(player.WaitForExit() == 0, player.Output);

        var image = Screenshot.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int banner = image.Count(0, 0, 1280, 300, p => Screenshot.Near(p, BannerPicture.Fill));
        // The banner's field: 936 by 216 pixels inside its frame, at the top.
        Assert.True(banner > 936 * 216 * 9 / 10, $"only {banner} pixels of the banner's colour");
        // Where the loading bar's track (896 by 22, 205 pixels below the centre) shows beside the game's button.
        static bool BarColour((byte R, byte G, byte B) p) => Screenshot.Near(p, (51, 199, 89)) || Screenshot.Near(p, (31, 36, 46));
        int bar = image.Count(192, 554, 450, 576, BarColour) + image.Count(830, 554, 1088, 576, BarColour);
        Assert.True(bar == 0, $"{bar} pixels of the loading bar's colours");
        // The title's white strokes in its band across the middle of the screen.
        int title = image.Count(140, 335, 1140, 425, Screenshot.Light);
        Assert.True(title > 1500, $"only {title} light pixels where the title stands");
    }

    // Clicks as a user does, on the real window: start opens the second screen, back returns to the first.
    [SkippableFact]
    public void In_a_window_a_click_on_start_shows_the_second_screen_and_a_click_on_back_the_first_again()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests through ./test.sh (it uses xvfb-run).");
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/deps.sh installs it.");
        using var road = new BootRoad();
        string last = Path.Combine(road.Data, "last.png");
        string shots = Path.Combine(road.Data, "data");
        using var display = TestPeers.DisplayLock.Hold();
        using var player = PlayerProcess.Start("--editor", "--dev-settings", road.Settings(), "--data", road.Data,
            "--until", BackLine, "--after", "60", "--screenshot", last);
        Assert.True(player.WaitForLine(BootRoad.ReadyLine), player.Output);
        string window = XDoTool("search", "--name", "^GameClient$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First().Trim();

        // The start button, 158 pixels above the bottom in the middle. The loading bar may still be easing out:
        // a click it takes is tried again.
        Assert.True(ClickUntil(player, window, 640, 720 - 158, SecondOpened), player.Output);
        // The picture loads by path after the screen is up; the window library's F12 screenshot shows the frame.
        var second = WaitForScreenshot(window, shots, image => image.Count(1008, 88, 1232, 232, p => Screenshot.Near(p, Picture)) > 224 * 144 * 9 / 10);
        Assert.True(second != null, "no screenshot showed the second screen's picture:\n" + player.Output);
        // The list's rows under the title, and the main screen's banner gone.
        int rows = second!.Count(376, 140, 944, 660, p => Screenshot.Near(p, RowColour));
        Assert.True(rows > 568 * 56 * 5, $"only {rows} pixels of the rows' colour");
        Assert.Equal(0, second!.Count(0, 0, 1280, 300, p => Screenshot.Near(p, BannerPicture.Fill)));

        // The back button, at the bottom right.
        Assert.True(ClickUntil(player, window, 1040, 720 - 124, BackLine), player.Output);
        Assert.True(player.WaitForExit() == 0, player.Output);
        var first = Screenshot.Read(last);
        Assert.True(first.Count(0, 0, 1280, 300, p => Screenshot.Near(p, BannerPicture.Fill)) > 936 * 216 * 9 / 10, "the first screen's banner is not back");
        Assert.Equal(0, first.Count(1008, 88, 1232, 232, p => Screenshot.Near(p, Picture)));
        Assert.DoesNotContain(player.Lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
    }

    private const string SecondOpened = "[SampleGame] 第二个界面已打开";
    private const string BackLine = "[SampleGame] 回到主界面";

    // The second screen's picture (samples/SampleGame/Content/UI/Second/picture.png) and its rows.
    private static readonly (byte R, byte G, byte B) Picture = (40, 170, 150);
    private static readonly (byte R, byte G, byte B) RowColour = (56, 64, 82);

    // Press, hold a moment, release: a click however the window library samples the button. Again while the line does not come.
    private static bool ClickUntil(PlayerProcess player, string window, int x, int y, string line)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            XDoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            if (player.WaitForLine(line, TimeSpan.FromSeconds(3)))
                return true;
        }
        return false;
    }

    // F12 until a screenshot the check accepts comes (the key is read once a frame), or none in time.
    private static Screenshot? WaitForScreenshot(string window, string folder, Func<Screenshot, bool> accept)
    {
        var seen = new HashSet<string>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            XDoTool("key", "--window", window, "F12");
            Thread.Sleep(300);
            foreach (string file in Directory.Exists(folder) ? Directory.GetFiles(folder, "screenshot*.png") : [])
            {
                if (!seen.Add(file))
                    continue;
                // Written by the player: read once it has stopped growing.
                long length = -1;
                while (new FileInfo(file).Length != length)
                {
                    length = new FileInfo(file).Length;
                    Thread.Sleep(100);
                }
                var image = Screenshot.Read(file);
                if (accept(image))
                    return image;
            }
        }
        return null;
    }

    private static string XDoTool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

}
