/*
 * Exercises InitResourceLaunchTask against a local HTTP server that hands out, holds back or
 * refuses the manifest and the configuration file. The constructor points the boot component at
 * that server, and each test registers its replies before Run starts the step and hooks its
 * completion into the completed flag. HoldBack keeps one reply open so that a test chooses which
 * download ends last. The downloads only move on while the scope steps frames, so the tests
 * alternate between waiting on reported steps, releasing the held reply and checking the bar, the
 * dialogs and the hit counts.
 */
using Engine;
using RuntimeTests.Launcher.Sample;
using TestPeers;
using XOrinCore;
using Steps = LaunchDefine.StepInfoKit;

namespace RuntimeTests.Launcher.Tasks;

public sealed class InitResourceLaunchTaskTests : IDisposable
{
    /// <summary>
    /// The version folder in both paths has to match the AssetVersion set in the constructor, or
    /// the step asks for files the server was never given.
    /// </summary>
    private const string ManifestPath = "/0.0.1/database";
    private const string ConfigPath = "/0.0.1/ABConfig.bytes";

    private readonly FaultServer server = FaultServer.Start();
    private readonly LaunchStepScope scope = new(editor: true);
    private bool completed;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own server and scope
    /// and starts with completed false.
    /// </summary>
    public InitResourceLaunchTaskTests()
    {
        scope.Launch.RemoteLoad = true;
        scope.Launch.RemoteURLRoot = server.Url("/");
        scope.Launch.AssetVersion = "0.0.1";
    }

    public void Dispose()
    {
        scope.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The request path without its leading slash is also the path inside the sample content:
    /// "/0.0.1/database" reads "0.0.1/database".
    /// </summary>
    private static byte[] Served(string path) => File.ReadAllBytes(SampleContentFixture.Content.File(path.TrimStart('/')));

    private InitResourceLaunchTask Run()
    {
        var step = new InitResourceLaunchTask();
        // Hooked up before Run, so a completion raised inside Run would be caught too.
        step.finishBack += () => completed = true;
        step.Run();
        return step;
    }

    /// <summary>Serves both files, <paramref name="last"/> only once the returned source is set; the other path comes back too.</summary>
    private (TaskCompletionSource Release, string First) HoldBack(string last)
    {
        var release = new TaskCompletionSource();
        string first = last == ManifestPath ? ConfigPath : ManifestPath;
        server.Serve(first, Reply.Content(Served(first)));
        server.Serve(last, Reply.Content(Served(last)).HoldUntil(release.Task));
        return (release, first);
    }

    [Theory]
    [InlineData(ManifestPath)]
    [InlineData(ConfigPath)]
    public void The_step_completes_after_both_downloads_in_either_order_and_the_loader_starts_from_the_manifest(string last)
    {
        var (release, first) = HoldBack(last);

        var step = Run();
        // Waits for the report that belongs to the file served freely. The configuration reports
        // two steps when it arrives, and STEP_INIT_RESOURCE_MANAGER is the later one, so its
        // handling is over by then.
        scope.Until(() => scope.Steps.Contains(first == ManifestPath ? Steps.STEP_REQUEST_VERSION_CONFIG_AB_OK : Steps.STEP_INIT_RESOURCE_MANAGER));
        // Spare frames give a premature completion the chance to show before it is ruled out.
        scope.Frames();
        Assert.False(completed);
        // Still null when the manifest is the file already in: the hook is only installed once
        // both downloads are there.
        Assert.Null(AbManager.LoadManifaestImpl);
        release.SetResult();
        scope.Until(() => completed);

        Assert.NotNull(step.manifestAb);
        var loader = scope.Resources.getAbManager()!;
        Assert.NotNull(loader.Manifest);
        // Whatever name the loader asks for, the manifest hook answers with the one bundle.
        AssetBundle? answered = null;
        AbManager.LoadManifaestImpl!("anything", b => answered = b);
        Assert.Same(step.manifestAb, answered);
        Assert.Equal(1, server.Hits(ManifestPath));
        Assert.Equal(1, server.Hits(ConfigPath));
        Assert.Empty(scope.Dialogs);
    }

    [Theory]
    [InlineData(ManifestPath)]
    [InlineData(ConfigPath)]
    public void The_bar_targets_run_1_2_5_10_then_20_as_the_manifest_is_asked_for_and_15_once_the_configuration_is_in(string last)
    {
        var (release, _) = HoldBack(last);

        Run();
        // No frame has been stepped since Run, so the step itself moved the target to 20 without
        // waiting for a reply.
        Assert.Equal(0.20f, scope.LoadingWindow.TargetProgress, 5);
        // The other download is in before the held one is let go, however slowly this machine serves it.
        scope.Until(() => scope.Steps.Contains(last == ManifestPath ? Steps.STEP_INIT_RESOURCE_MANAGER : Steps.STEP_REQUEST_VERSION_CONFIG_AB_OK));
        release.SetResult();
        scope.Until(() => completed);

        var steps = scope.StepsWithPercent;
        // Each percentage is the bar's target at the moment the step was reported. The move to 20
        // comes after the fourth report, which therefore still shows 10.
        Assert.Equal([(Steps.STEP_Init_SDK, 1), (Steps.STEP_Init_SDK_OK, 2), (Steps.STEP_INIT_FROMHTTPCONFIG, 5), (Steps.STEP_REQUEST_VERSION_CONFIG_AB, 10)], steps[..4]);
        int[] rest = steps[4..].Select(s => s.Step).ToArray();
        int[] manifest = [Steps.STEP_REQUEST_VERSION_CONFIG_AB_OK];
        int[] config = [Steps.STEP_INIT_FROMHTTPCONFIG_OK, Steps.STEP_INIT_RESOURCE_MANAGER];
        // The held file reports last: with the manifest held, the configuration's two steps come
        // before the manifest's one.
        Assert.Equal(last == ManifestPath ? [.. config, .. manifest] : [.. manifest, .. config], rest);
        // The bar had not moved, so the configuration's 15 replaces the manifest's 20.
        Assert.Equal(0.15f, scope.LoadingWindow.TargetProgress, 5);
    }

    /// <summary>
    /// Columns are a label for the assertion message, the path that fails, the error code shown in
    /// the dialog and the step reported to the SDK.
    /// </summary>
    public static TheoryData<string, string, int, int> Failures => new()
    {
        { "manifest", ManifestPath, 100, Steps.STEP_REQUEST_VERSION_CONFIG_AB_ERR },
        { "configuration", ConfigPath, 101, Steps.STEP_INIT_FROMHTTPCONFIG_ERR },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_reports_its_step_and_opens_the_network_dialog_whose_buttons_restart_or_exit(string what, string failing, int code, int errorStep)
    {
        string other = failing == ManifestPath ? ConfigPath : ManifestPath;
        server.Serve(failing, Reply.Status(404));
        server.Serve(other, Reply.Content(Served(other)));
        var quits = new List<string>();
        LaunchSdkHooks.ReStartGame = () => quits.Add("restart");
        LaunchSdkHooks.Exit = () => quits.Add("exit");

        Run();
        scope.Until(() => scope.Dialogs.Count > 0);
        // The healthy download has to be handled as well. Otherwise completed could be false
        // merely because a file was still on its way.
        scope.Until(() => scope.Steps.Contains(other == ManifestPath ? Steps.STEP_REQUEST_VERSION_CONFIG_AB_OK : Steps.STEP_INIT_RESOURCE_MANAGER));
        scope.Frames();

        Assert.False(completed, what);
        Assert.Contains(errorStep, scope.Steps);
        var dialog = Assert.Single(scope.Dialogs);
        Assert.Equal("网络连接失败，点击重试\n错误代码:" + code, dialog.Text);
        Assert.True(scope.Console.Contains(failing == ManifestPath ? "LoadManifaestImpl Error database " : "访问远程配置失败:ABConfig.bytes", LogType.Error));
        // Drops the start-up steps, so the comparisons below see just what the two buttons report.
        // The list is not cleared in between, hence both entries after Close.
        scope.Bus.Steps.Clear();
        dialog.Confirm!();
        Assert.Equal([Steps.STEP_DIALOG_CHOOSE_RETRY], scope.Steps);
        dialog.Close!();
        Assert.Equal([Steps.STEP_DIALOG_CHOOSE_RETRY, Steps.STEP_DIALOG_CHOOSE_CLOSE], scope.Steps);
        Assert.Equal(["restart", "exit"], quits);
        // Nothing is fetched again in this run.
        scope.Frames();
        // Confirming the retry calls the restart hook and does not repeat the request, so the
        // count stays at one.
        Assert.Equal(1, server.Hits(failing));
        Assert.False(completed);
    }

    [Fact]
    public void When_both_fail_both_dialogs_are_asked_for()
    {
        server.Serve(ManifestPath, Reply.Status(500));
        server.Serve(ConfigPath, Reply.Status(404));

        Run();
        scope.Until(() => scope.Dialogs.Count == 2);

        // The failures may arrive in either order, so the texts are sorted; they differ only in
        // the final digit, which puts 100 before 101.
        Assert.Equal(["网络连接失败，点击重试\n错误代码:100", "网络连接失败，点击重试\n错误代码:101"], scope.Dialogs.Select(d => d.Text).Order());
        Assert.False(completed);
    }
}
