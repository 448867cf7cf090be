using System.Text.Json.Nodes;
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
            // The one error-level line of a good start: the CDN step's report of what it chose.
            Assert.Equal(["[error] 最后使用的参数CDN地址：" + road.RootUrl + "---资源版本号：0.0.1---DllURL: "],
                lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)));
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
        road.Fault!.Serve(slow, Reply.Content(package).Drip(512, TimeSpan.FromMilliseconds(40)));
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

    private static void Write(BootRoad road, string relative, string text)
    {
        string path = Path.Combine(road.Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
