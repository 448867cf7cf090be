using BundleBuilder;
using SampleContent;
using StandIns;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// The development road with a fault in its way: every fault ends in a boot dialog (answered by <c>--dialog</c>) or
/// in the first screen, never in a frozen loading view; a retry after the fault is gone reaches the first screen, a
/// quit after a failure exits non-zero, and a damaged cache heals.
/// </summary>
public sealed class BootFaultTests
{
    private const string Ready = SampleContentBuild.ReadyLine;
    private const string SdkFailed = "初始化SDK失败，点击重试";
    private const string PackageFailed = "网络连接失败，点击重试 错误代码:102";
    private const string CodeFailed = "游戏代码校验失败，点击退出";
    private const string CodeUnavailable = "网络连接失败，点击重试 错误代码:106";

    // What the player prints as a dialog opens (--dialog), and its exit code after a failed boot.
    private const string DialogLine = "boot dialog: ";
    private const int FailedExit = 3;

    private static readonly TimeSpan DialogPatience = TimeSpan.FromSeconds(30);

    /// <param name="Answer">How the dialogs are answered.</param>
    /// <param name="Arrange">Puts the fault in place before the player starts.</param>
    /// <param name="Dialog">Text of the first dialog; null when none may open.</param>
    /// <param name="Repair">Takes the fault away once the first dialog is up.</param>
    /// <param name="Check">What else must hold after the run.</param>
    public sealed record Row(string Answer, Action<FaultRoad> Arrange, string? Dialog, Action<FaultRoad>? Repair = null,
        Action<FaultRoad, PlayerProcess>? Check = null);

    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["SDK backend down, then up: retry reaches the first screen"] = new("confirm",
            road => road.SdkDown(), SdkFailed, Repair: road => road.SdkUp()),
        ["SDK backend down, close: the run fails"] = new("close", road => road.SdkDown(), SdkFailed),
        ["extra data with status 0, then sound: retry reaches the first screen"] = new("confirm",
            road => road.Host.Backend.Route("GET", DevServer.SdkRoutes.ChannelExtraPath, SdkReply.Backend(0, "channel extra refused"),
                SdkReply.Ok(DevServer.SdkRoutes.ExtraData(road.Host.CdnRoot, road.Host.Content.Version, false))),
            SdkFailed + " 错误信息:channel extra refused"),
        ["extra data that is not JSON: the retry dialog"] = new("close",
            road => road.Host.Backend.Route("GET", DevServer.SdkRoutes.ChannelExtraPath, SdkReply.NotJson()), SdkFailed),
        ["extra data without a CDN root: the retry dialog"] = new("close",
            road => road.Host.Backend.Route("GET", DevServer.SdkRoutes.ChannelExtraPath,
                SdkReply.Ok(DevServer.SdkRoutes.ExtraData(string.Empty, road.Host.Content.Version, false))),
            SdkFailed + " 错误信息:the SDK's extra data names no CDN root"),
        ["a damaged served Dll, then repaired: retry reaches the first screen"] = new("confirm",
            road => DamageKeeping(road, "StreamingAssets/Dll"), PackageFailed,
            Repair: road => File.Copy(road.Served("StreamingAssets/Dll") + ".good", road.Served("StreamingAssets/Dll"), overwrite: true)),
        ["a damaged served Dll, close: the run fails"] = new("close", road => FaultRoad.Damage(road.Served("StreamingAssets/Dll")), PackageFailed),
        ["a code server that never answers"] = new("close", road => CodeServer(road, Reply.Hang()), CodeUnavailable),
        ["a code server that stalls after 100 bytes"] = new("close",
            road => CodeServer(road, Reply.Content(new byte[4096]).StallAfter(100)), CodeUnavailable),
        ["a code server that drips a byte every 2 s"] = new("close",
            road => CodeServer(road, Reply.Content(new byte[4096]).Drip(1, TimeSpan.FromSeconds(2))), CodeUnavailable),
        ["a code server that answers with bytes that are not HTTP"] = new("close",
            road => CodeServer(road, Reply.Garbage(new byte[4096])), CodeUnavailable),
        ["a corrupt code zip"] = new("close", road => CodeServer(road, Reply.Content(new byte[4096])), CodeFailed),
        ["a code server that refuses connections, then is up: retry reaches the first screen"] = new("confirm",
            CodeServerDown, CodeUnavailable, Repair: CodeServerUp),
        ["a code server that refuses connections, close: the run fails"] = new("close", CodeServerDown, CodeUnavailable),
        ["a Dll bundle without the game module"] = new("close", DllWithoutGameModule, CodeUnavailable,
            Check: (_, player) => Assert.Contains("加载热更代码失败", player.Output)),
        ["a GameManager bundle without its template"] = new("close",
            road => road.ReplacePackage(new BundleContent("UI/GameManager").AddText("Assets/Res/UI/GameManager/readme.txt", "no template")),
            CodeUnavailable, Check: (_, player) => Assert.Contains("加载热更代码成功", player.Output)),
        ["a byte flipped in the cached UI/Game: the next start heals it"] = new("close",
            road => WarmThenDamage(road, "UI/Game"), Dialog: null, Check: (road, _) => FetchedTwice(road, "UI/Game")),
        ["a byte flipped in the cached Dll: the next start heals it"] = new("close",
            road => WarmThenDamage(road, "Dll"), Dialog: null, Check: (road, _) => FetchedTwice(road, "Dll")),
    };

    public static TheoryData<string> Faults => new(Rows.Keys);

    [NginxTheory]
    [MemberData(nameof(Faults))]
    public void Every_fault_on_the_boot_road_ends_in_a_dialog_or_the_first_screen(string fault)
    {
        var row = Rows[fault];
        using var road = new FaultRoad();
        row.Arrange(road);
        bool reaches = row.Dialog == null || row.Answer == "confirm";

        using var player = road.Start("--dialog", row.Answer, "--until", Ready);
        if (row.Dialog != null)
        {
            Assert.True(player.WaitForLine(DialogLine, DialogPatience), player.Output);
            Assert.Contains(player.Lines, l => l.StartsWith(DialogLine + row.Dialog, StringComparison.Ordinal));
            row.Repair?.Invoke(road);
        }
        int code = player.WaitForExit();
        if (reaches)
        {
            Assert.True(code == 0, player.Output);
            Assert.Contains(Ready, player.Output);
        }
        else
        {
            Assert.True(code == FailedExit, $"exit code {code}\n" + player.Output);
            Assert.DoesNotContain(Ready, player.Lines);
        }
        Assert.False(player.Lines.Any(l => l.StartsWith("[exception]", StringComparison.Ordinal)), player.Output);
        row.Check?.Invoke(road, player);
    }

    // 12 KB hold the configuration but not the packages; a full disk not even the stored settings.
    [SkippableTheory]
    [InlineData(12)]
    [InlineData(0)]
    public void A_full_data_folder_ends_in_the_network_dialog_and_names_the_full_disk_once(int freeKb)
    {
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        using var road = new FaultRoad();
        Skip.IfNot(road.SmallDisk(freeKb * 1024, out string? why), why);

        using var player = road.Start("--dialog", "close", "--until", Ready);

        Assert.True(player.WaitForExit() == FailedExit, player.Output);
        Assert.Contains(player.Lines, l => l.StartsWith(DialogLine + "网络连接失败，点击重试", StringComparison.Ordinal));
        var disk = player.Lines.Where(l => l.Contains("The data folder's disk is full: ", StringComparison.Ordinal)).ToList();
        Assert.True(disk.Count == 1, player.Output);
        Assert.Contains(road.Data, disk[0]);
        Assert.False(player.Lines.Any(l => l.StartsWith("[exception]", StringComparison.Ordinal)), player.Output);
        Assert.True(player.Lines.Count(l => l.Contains("Preferences could not be saved", StringComparison.Ordinal)) <= 1, player.Output);
    }

    [SkippableFact]
    public void In_a_window_the_retry_dialog_stands_over_the_loading_view_with_its_message_and_buttons()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests through ./test.sh (it uses xvfb-run).");
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        using var road = new FaultRoad();
        road.SdkDown();
        string shot = Path.Combine(road.Data, "..", "dialog.png");
        using var display = DisplayLock.Hold();

        // The dialog opens, is noted, and is shot 20 frames later, well before the answer a second after it opened.
        using (var player = road.Start(windowed: true, "--dialog", "close", "--until", DialogLine, "--after", "20", "--screenshot", shot))
            Assert.True(player.WaitForExit() == 0, player.Output);

        var image = Screenshot.Read(shot);
        // The dialog's box (640 by 320 at the centre) in its own colour, the confirm button in its, and the message's
        // white strokes inside the box.
        static bool Box((byte R, byte G, byte B) p) => Screenshot.Near(p, (28, 33, 43), 8);
        Assert.True(image.Count(320, 200, 960, 520, Box) > 640 * 320 / 2, "the dialog's box is not there");
        Assert.True(image.Count(320, 200, 960, 520, p => Screenshot.Near(p, (51, 115, 191), 8)) > 150 * 40, "no confirm button");
        Assert.True(image.Count(340, 210, 940, 420, Screenshot.Light) > 400, "no message text");
    }


    // The debug model in a window: the runtime debugger (a layout over the whole screen) and both debug overlays are
    // up over the developer window, whose controls still take the clicks. Window pixels: the window stands 180
    // right of the centre, clear of the overlays' headers at the top left: the log-level button in its first row, the
    // menu's last entry ("debug", 15) below it, the code server's apply toggle at the left end of the second row.
    private const string InitSdkDone = "InitSDK成功";
    private const string ClearCacheQuestion = "清除缓存后将退出游戏并进行重启";
    private const string ExitQuestion = ZarnSpace.ZarnSDKDefault.ExitMessage;
    private static readonly (int X, int Y) LogLevelButton = (700, 140), DebugLevelEntry = (680, 440), CodeServerApply = (405, 200),
        Confirm = (980, 635), ClearCache = (660, 635);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_window_the_debug_models_developer_window_takes_its_clicks_under_the_debug_tools(bool clearCache)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests through ./test.sh (it uses xvfb-run).");
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        using var road = new FaultRoad();
        road.Host.Backend.Route("GET", DevServer.SdkRoutes.ChannelExtraPath,
            SdkReply.Ok(DevServer.SdkRoutes.ExtraData(road.Host.CdnRoot, road.Host.Content.Version, true)));
        using var display = DisplayLock.Hold();
        string[] run = clearCache ? ["--dialog", "close", "--until", DialogLine + ClearCacheQuestion] : ["--until", Ready];
        using var player = road.Start(windowed: true, run);
        var window = X11Window.Find("GameClient", PlayerProcess.Patience);
        Assert.True(window != null, "no window appeared:\n" + player.Output);
        Assert.True(player.WaitForLine(InitSdkDone), player.Output);
        // The window opens in that step; a few frames lay it out.
        Thread.Sleep(1000);

        if (clearCache)
        {
            X11Window.Click(window, ClearCache.X, ClearCache.Y);
            Assert.True(player.WaitForExit() == 0, player.Output);
            Assert.DoesNotContain(Ready, player.Lines);
            return;
        }
        X11Window.Click(window, LogLevelButton.X, LogLevelButton.Y);
        X11Window.Click(window, DebugLevelEntry.X, DebugLevelEntry.Y);
        // On, then off again: the code server's text is stored, and the start does not use it.
        X11Window.Click(window, CodeServerApply.X, CodeServerApply.Y);
        X11Window.Click(window, CodeServerApply.X, CodeServerApply.Y);
        X11Window.Click(window, Confirm.X, Confirm.Y);
        Assert.True(player.WaitForExit() == 0, player.Output);
        Assert.Contains(Ready, player.Lines);
        Assert.False(player.Lines.Any(l => l.StartsWith("[exception]", StringComparison.Ordinal)), player.Output);
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(road.Data, "persistent", "prefs.json")))!;
        var entries = prefs["entries"]!;
        Assert.Equal(15, (int)entries["DebugConfigInfo_LogLevel"]!["value"]!);
        Assert.False(string.IsNullOrEmpty((string?)entries["DebugConfigInfo_CodeServer"]?["value"]), prefs.ToJsonString());
        Assert.Equal(0, (int)entries["DebugConfigInfo_CodeServerApple"]!["value"]!);
    }

    // The boot dialog's close on the default channel asks the SDK's exit question while the loading view is up: the
    // question, with the half-black shade behind it, stands over the loading view, which is drawn as ever below it.
    [SkippableFact]
    public void In_a_window_the_SDKs_exit_question_stands_over_the_loading_view()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests through ./test.sh (it uses xvfb-run).");
        Skip.IfNot(NginxConfig.IsInstalled, NginxConfig.NotInstalledMessage);
        using var road = new FaultRoad();
        FaultRoad.Damage(road.Served("StreamingAssets/Dll"));
        string shot = Path.Combine(road.Data, "..", "exit-question.png");
        using var display = DisplayLock.Hold();

        // Shot 20 frames after the question opens, well before the answer a second after it opened.
        using (var player = road.Start(windowed: true, "--dialog", "close", "--until", DialogLine + "退出 " + ExitQuestion, "--after", "20", "--screenshot", shot))
            Assert.True(player.WaitForExit() == 0, player.Output);

        var image = Screenshot.Read(shot);
        // The loading bar (its fill from x 192, at 20 % or more by now, and its track to x 1088, rows 554 to 576) is
        // there, darkened by the shade: not one pixel in its own colours.
        static bool Fill((byte R, byte G, byte B) p) => Screenshot.Near(p, (51, 199, 89), 8);
        static bool Track((byte R, byte G, byte B) p) => Screenshot.Near(p, (31, 36, 46), 4);
        Assert.Equal(0, image.Count(192, 556, 1088, 574, p => Fill(p) || Track(p)));
        Assert.True(image.Count(200, 556, 290, 574, p => Screenshot.Near(p, (25, 99, 44), 8)) > 90 * 18 * 9 / 10, "no shaded bar fill");
        // The loading view's white title and percentage do not lie across the question's buttons (grey, orange).
        Assert.True(image.Count(400, 445, 620, 515, p => Screenshot.Near(p, (140, 140, 140), 6)) > 220 * 70 * 8 / 10, "the left button is crossed");
        Assert.True(image.Count(660, 445, 880, 515, p => Screenshot.Near(p, (242, 140, 38), 6)) > 220 * 70 * 8 / 10, "the right button is crossed");
    }

    private static void DamageKeeping(FaultRoad road, string path)
    {
        File.Copy(road.Served(path), road.Served(path) + ".good");
        FaultRoad.Damage(road.Served(path));
    }

    // The code comes from the fault server instead of the bundle, with a short time-out.
    private static void CodeServer(FaultRoad road, Reply reply)
    {
        var server = road.Faults();
        server.Serve("/code", reply);
        road.Launch["RemoteDllURL"] = server.Url("/code");
        road.Launch["CodeRequestTimeout"] = 3;
    }

    // The code URL names a port where nothing listens yet.
    private static void CodeServerDown(FaultRoad road)
    {
        road.Launch["RemoteDllURL"] = $"http://127.0.0.1:{FreePort.Next()}/code";
        road.Launch["CodeRequestTimeout"] = 3;
    }

    // A server comes up there with the content's own code zip.
    private static void CodeServerUp(FaultRoad road)
    {
        var url = new Uri((string)road.Launch["RemoteDllURL"]!);
        road.Faults(url.Port).Serve(url.AbsolutePath,
            Reply.Content(File.ReadAllBytes(road.Served(road.Host.Content.Version + "/" + SampleContentBuild.CodeZipName))));
    }

    // The served Dll holds a sound, signed set of code whose game module is missing.
    private static void DllWithoutGameModule(FaultRoad road)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        byte[] shared = File.ReadAllBytes(Path.Combine(SampleContentBuild.DefaultSampleFolder, SampleContentBuild.SharedModuleFile));
        var code = SignedCodeSet.Sign([new CodeModule(SampleContentBuild.SharedModuleFile, shared)], key.ExportPkcs8PrivateKeyPem());
        var bundle = new BundleContent("Dll");
        foreach (var file in code.Files)
            bundle.AddBytes("Assets/Res/Dll/" + file.Name + ".bytes", file.Bytes);
        road.ReplacePackage(bundle);
        road.Launch["CodeSignPublicKey"] = key.ExportSubjectPublicKeyInfoPem();
    }

    // A clean first start fills the cache; then one of its files is damaged.
    private static void WarmThenDamage(FaultRoad road, string package)
    {
        using (var first = road.Start("--until", Ready))
            Assert.True(first.WaitForExit() == 0, first.Output);
        FaultRoad.Damage(Path.Combine(road.Cache, package));
    }

    private static void FetchedTwice(FaultRoad road, string package)
    {
        Assert.Equal(2, road.Requests().Count(r => r.Contains("GET /StreamingAssets/" + package + " ", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllBytes(road.Served("StreamingAssets/" + package)), File.ReadAllBytes(Path.Combine(road.Cache, package)));
    }
}
