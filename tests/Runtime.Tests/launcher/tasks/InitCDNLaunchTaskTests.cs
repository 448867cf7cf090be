/*
 * Checks the start-up step that settles the CDN root, the resource version and the code URL, then
 * connects the package manager, the image cache and the bundle loader. A test typically opens a
 * LaunchStepScope, sets the inputs, runs the step and reads the outcome from the launch component,
 * PackageManager.Instance and the recorded steps, dialogs and console lines. Inputs have to be in
 * place before Run, because the step finishes inside that call. The later tests then invoke the
 * callbacks the step installed, taking the package manager's part in reporting a failure or asking
 * for a file.
 */
using Engine;
using RemotePackage;
using RuntimeTests.Launcher.Sample;
using VAzir.Event;
using XOrinCore;
using Steps = LaunchDefine.StepInfoKit;

namespace RuntimeTests.Launcher.Tasks;

public sealed class InitCDNLaunchTaskTests
{
    /// <summary>
    /// The test does not read Why; it names the case when the record is printed. Stored has three
    /// meanings: null writes no developer values, "" writes empty ones, and other text such as
    /// "dev" writes the value the test holds for that key. The last three members are the expected
    /// results.
    /// </summary>
    public record CdnCase(string Why, bool Editor, string? SdkRoot, string LocalRoot, bool DebugModel, int ApplyFlag, string? Stored,
        string Root, string Version, string? CodeUrl);

    // The SDK offers "http://sdk" and "2.0.0", the component "http://local/" and "1.0.0", a developer stored "http://dev/",
    // "9.9.9" and "http://code/". The component's code URL is "http://own-code/".
    public static TheoryData<CdnCase> Cases => new()
    {
        new("device: the SDK's values", false, "http://sdk", "http://local/", false, 0, null, "http://sdk", "2.0.0", "http://own-code/"),
        new("device without SDK values: both empty", false, null, "http://local/", false, 0, null, "", "", "http://own-code/"),
        new("editor: the component's own", true, "http://sdk", "http://local/", false, 0, null, "http://local/", "1.0.0", "http://own-code/"),
        new("editor without own values: the SDK's", true, "http://sdk", "", false, 0, null, "http://sdk", "2.0.0", "http://own-code/"),
        new("no debug model: applied overrides are ignored", true, "http://sdk", "http://local/", false, 1, "dev", "http://local/", "1.0.0", "http://own-code/"),
        new("debug model, applied: the developer's", false, "http://sdk", "http://local/", true, 1, "dev", "http://dev/", "9.9.9", "http://code/"),
        new("debug model, applied but empty: empty", false, "http://sdk", "http://local/", true, 1, "", "", "", ""),
        new("debug model, not applied: the chosen values", false, "http://sdk", "http://local/", true, 0, "dev", "http://sdk", "2.0.0", "http://own-code/"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_cdn_root_version_and_code_url_come_from_the_sdk_the_editor_or_the_developer(CdnCase c)
    {
        using var scope = new LaunchStepScope(editor: c.Editor);
        scope.Launch.RemoteLoad = true;
        scope.Launch.RemoteURLRoot = c.LocalRoot;
        // The component's version follows its root, so the case with an empty root has no version
        // of its own either and must get both from the SDK.
        scope.Launch.AssetVersion = c.LocalRoot.Length > 0 ? "1.0.0" : "";
        scope.Launch.RemoteDllURL = "http://own-code/";
        (scope.Bus.ResCDN, scope.Bus.ResVersion, scope.Bus.DebugModel) = (c.SdkRoot, c.SdkRoot != null ? "2.0.0" : null, c.DebugModel);
        foreach (var (name, value) in new[] { ("ResCDN", "http://dev/"), ("ResVersion", "9.9.9"), ("CodeServer", "http://code/") })
        {
            // The flag lies under the name with "Apple" appended and the value under the plain
            // name, for example DebugConfigInfo_ResCDNApple and DebugConfigInfo_ResCDN. A case can
            // thus hold a stored value that is not applied.
            PlayerPrefs.SetInt("DebugConfigInfo_" + name + "Apple", c.ApplyFlag);
            if (c.Stored != null)
                PlayerPrefs.SetString("DebugConfigInfo_" + name, c.Stored.Length == 0 ? "" : value);
        }

        new InitCDNLaunchTask().Run();

        Assert.Equal((c.Root, c.Version, c.CodeUrl), (scope.Launch.RemoteURLRoot, scope.Launch.AssetVersion, scope.Launch.RemoteDllURL));
        var manager = PackageManager.Instance;
        // The package manager keeps a root with its trailing "/".
        string managerRoot = c.Root.Length == 0 || c.Root.EndsWith('/') ? c.Root : c.Root + "/";
        Assert.Equal((managerRoot, c.Version), (manager.RemoteURLRoot, manager.Version));
        Assert.True(scope.Console.Contains("最后使用的参数CDN地址：" + managerRoot + "---资源版本号：" + c.Version + "---DllURL: " + c.CodeUrl, LogType.Error));
        // This line depends on the debug model alone: the last case expects it although no
        // override is applied. It carries the root without the added "/".
        Assert.Equal(c.DebugModel, scope.Console.Contains("设置DebugConfigWindow参数 , 热更CDN地址 : " + c.Root + ",版本号 : " + c.Version + ",DllURL : " + c.CodeUrl));
    }

    [Theory]
    [InlineData(true, true, "sdk", "own", "own")]
    [InlineData(true, false, "sdk", "own", "sdk")]
    [InlineData(false, true, "sdk", "own", "sdk")]
    [InlineData(true, true, null, "", "")]
    [InlineData(false, true, null, "own", "")]
    public void The_components_own_value_counts_only_inside_the_editor_with_remote_loading(bool editor, bool remoteLoad, string? sdk, string own, string expected)
    {
        using var scope = new LaunchStepScope(editor: editor);
        scope.Launch.RemoteLoad = remoteLoad;

        // The choice is tested directly, without running the step. An absent SDK value becomes ""
        // and not null, and outside the editor it does not fall back to "own", as the last row
        // shows.
        Assert.Equal(expected, new InitCDNLaunchTask().ChooseHangingOrLocalValue(sdk, own));
    }

    [Fact]
    public void The_bar_rises_through_1_2_5_and_10_between_the_steps_and_the_step_completes_at_once()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;
        scope.Launch.isSDK = true;
        var step = new InitCDNLaunchTask();
        bool completed = false;
        // Attached before Run, because the step completes inside that call and a later handler
        // would miss it.
        step.finishBack += () => completed = true;

        step.Run();

        Assert.True(completed);
        // The recorded steps end at 5 percent; the last rise, to 10, has no step of its own and
        // shows only as the loading window's target of 0.10.
        Assert.Equal([(Steps.STEP_Init_SDK, 1), (Steps.STEP_Init_SDK_OK, 2), (Steps.STEP_INIT_FROMHTTPCONFIG, 5)], scope.StepsWithPercent);
        Assert.Equal(0.10f, scope.LoadingWindow.TargetProgress, 5);
        Assert.True(scope.Launch.SmallGame);
    }

    /// <summary>
    /// Each row turns off one of the two conditions and leaves the other on, so either one alone
    /// must be enough to skip the connection.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_remote_loading_or_bundle_mode_nothing_is_connected(bool remoteLoad, bool bundleMode)
    {
        using var scope = new LaunchStepScope(bundleMode: bundleMode);
        scope.Launch.RemoteLoad = remoteLoad;
        bool completed = false;
        var step = new InitCDNLaunchTask();
        step.finishBack += () => completed = true;

        step.Run();

        // Skipping the connection must still complete the step, or a sequence waiting for it would
        // stop here. The bar then stays at 5 percent.
        Assert.True(completed);
        Assert.Equal([Steps.STEP_Init_SDK, Steps.STEP_Init_SDK_OK], scope.Steps);
        Assert.Equal(0.05f, scope.LoadingWindow.TargetProgress, 5);
        Assert.Null(AbManager.LoadImpl);
        Assert.False(scope.Launch.SmallGame);
        Assert.False(scope.Console.Contains("最后使用的参数CDN地址"));
    }

    [Fact]
    public void The_package_cache_lies_in_its_own_folder_under_the_file_modules_and_the_image_cache_beside_it()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;

        new InitCDNLaunchTask().Run();

        var manager = PackageManager.Instance;
        // Not the persistent folder itself: a version change empties the package cache, stored settings must stay.
        Assert.Equal(Application.persistentDataPath + "/RemoteBundles", manager.CacheDir);
        // The image folder ends in "/" and the package folder does not; code that joins file names
        // to them has to allow for that.
        Assert.Equal(Application.persistentDataPath + "/StreamingAssets/", NetworkTextureManager.CacheDir);
        Assert.Equal((1, true, true), (manager.RetryTimes, manager.SaveToLocalDisk, manager.UseWWWRequest));
    }

    [Fact]
    public void The_caches_reach_their_files_through_the_file_module()
    {
        using var scope = new LaunchStepScope();
        var files = new RecordingFileSystem { CacheDir = "/module/files" };
        // Set before Run, because the step takes both cache folders from the file module's
        // CacheDir.
        LaunchSdkHooks.FileSystem = files;
        scope.Launch.RemoteLoad = true;
        files.Files["/module/files/StreamingAssets/7.cache"] = [1, 2, 3];
        files.Files["/module/files/RemoteBundles/copy"] = [4];
        // Real bundle bytes, because this copy is opened as a bundle further down; the single byte
        // of "copy" only has to be found and read.
        files.Files["/module/files/RemoteBundles/database0_0_1"] = File.ReadAllBytes(SampleContentFixture.Content.File("0.0.1/database"));

        new InitCDNLaunchTask().Run();

        var manager = PackageManager.Instance;
        Assert.Equal("/module/files/RemoteBundles", manager.CacheDir);
        Assert.Equal("/module/files/StreamingAssets/", NetworkTextureManager.CacheDir);
        Assert.True(manager.CheckDownloadedImpl!("/module/files/RemoteBundles/copy"));
        // Starts as null, which Assert.False also rejects, so the test fails if the callback has
        // not run by the time the call returns.
        bool? exists = null;
        manager.CheckDownloadedAsyncImpl!("/module/files/RemoteBundles/none", e => exists = e);
        Assert.False(exists);

        // A missing image answers at once; a present one only when the module's read answers.
        var answers = new List<byte[]?>();
        NetworkTextureManager.CustomLoadFileImpl("/module/files/StreamingAssets/8.cache", answers.Add);
        Assert.Equal([null], answers);
        NetworkTextureManager.CustomLoadFileImpl("/module/files/StreamingAssets/7.cache", answers.Add);
        // Still the one answer from the missing image: the read of 7.cache stays pending until
        // AnswerRead.
        Assert.Single(answers);
        files.AnswerRead();
        Assert.Equal([1, 2, 3], answers[1]);
        NetworkTextureManager.CustomSaveFileImpl("/module/files/StreamingAssets/9.cache", [9]);

        manager.CustomWriteFileImpl("/module/files/RemoteBundles/ABConfig0_0_1.bytes", [5]);
        // Image and package writes both arrive at the same file module, in the order they were
        // made.
        Assert.Equal(["/module/files/StreamingAssets/9.cache", "/module/files/RemoteBundles/ABConfig0_0_1.bytes"], files.Writes);
        Assert.Equal([4], manager.CustomReadFileImpl("/module/files/RemoteBundles/copy"));
        Assert.Null(manager.CustomReadFileImpl("/module/files/RemoteBundles/none"));

        // A cached bundle copy opens from its bytes; a missing one is no bundle.
        var bundle = manager.CustomReadLocalAssetBundleImpl("/module/files/RemoteBundles/database0_0_1");
        Assert.NotNull(bundle);
        Assert.True(scope.Console.Contains("------本地有database缓存", LogType.Error));
        // Unloaded here so that the opened bundle does not stay loaded after the test.
        bundle!.Unload(true);
        Assert.Null(manager.CustomReadLocalAssetBundleImpl("/module/files/RemoteBundles/none"));
        Assert.True(scope.Console.Contains("------但读出来是空值", LogType.Error));
    }

    [Fact]
    public void A_bundle_that_is_no_remote_package_is_answered_with_none_at_once()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;
        new InitCDNLaunchTask().Run();

        var answers = new List<AssetBundle?>();
        AbManager.LoadImpl!("UI/NoSuchBundle", false, answers.Add);

        // Exactly one answer, and it is null: the callback ran within the call, so a caller
        // waiting for an unknown bundle is not left hanging.
        Assert.Equal([null], answers);
    }

    [Fact]
    public void Package_download_failures_and_time_outs_become_game_steps_and_the_failure_event_carries_the_retry()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;
        new InitCDNLaunchTask().Run();
        // Drops the steps recorded by Run, so the assertion below sees only those raised by the
        // two callbacks.
        scope.Bus.Steps.Clear();
        var manager = PackageManager.Instance;
        object?[]? raised = null;
        var handle = new EventHandle(args => raised = args);
        GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.OnLoadAssetBundleFailed, handle);
        Action retry = () => { };
        try
        {
            manager.OnDownloadABPackageTimeout!("StreamingAssets/Dll");
            manager.OnDownloadABPackageFailed!("StreamingAssets/Dll", 5, "reset", retry);
        }
        finally
        {
            // Events are shared by the whole process. A handler left behind would count as a
            // listener in later tests, and their failures would then open no dialog.
            GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.OnLoadAssetBundleFailed, handle);
        }

        Assert.Equal([Steps.STEP_DOWNLOAD_AB_TIMEOUT, Steps.STEP_DOWNLOAD_AB_FAILD], scope.Steps);
        // The event's one argument is the very delegate handed in, so a listener can restart the
        // download by calling it. Since somebody listened, no dialog opens.
        Assert.Same(retry, Assert.Single(raised!));
        Assert.Empty(scope.Dialogs);
    }

    // Before the game code is there to hear the event, the boot asks the user itself: one dialog for every package
    // that failed meanwhile, whose confirm retries them all and whose close exits.
    [Fact]
    public void Package_failures_that_nobody_listens_to_open_one_network_dialog_whose_confirm_retries_each()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;
        new InitCDNLaunchTask().Run();
        scope.Bus.Steps.Clear();
        var manager = PackageManager.Instance;
        var retried = new List<string>();
        int exits = 0;
        // Replaces the exit, so that closing a dialog is counted here and does not end the test
        // process.
        LaunchSdkHooks.Exit = () => exits++;

        manager.OnDownloadABPackageFailed!("Dll", 90, "crc validate failed", () => retried.Add("Dll"));
        manager.OnDownloadABPackageFailed!("Shader", 62, "写入本地数据异常:System.IO.IOException: full\n   at somewhere", () => retried.Add("Shader"));

        // Two failures with codes 90 and 62 share one dialog, and its text shows 102 instead of
        // either. The packages' own codes go to the console, where a message of several lines is
        // cut to its first.
        var (text, confirm, close) = Assert.Single(scope.Dialogs);
        Assert.Equal("网络连接失败，点击重试\n错误代码:102", text);
        Assert.Contains(scope.Console.Lines, l => l.Message.Contains("启动所需的资源包下载失败:Shader 错误码:62 写入本地数据异常:System.IO.IOException: full")
            && !l.Message.Contains("somewhere") && l.Type == LogType.Error);
        confirm!();
        // One confirm runs both retries, in the order the packages failed, and adds a single retry
        // step.
        Assert.Equal(["Dll", "Shader"], retried);
        Assert.Equal([Steps.STEP_DOWNLOAD_AB_FAILD, Steps.STEP_DOWNLOAD_AB_FAILD, Steps.STEP_DIALOG_CHOOSE_RETRY], scope.Steps);

        // A failure after the retry asks again; its close exits.
        manager.OnDownloadABPackageFailed!("Dll", 90, "crc validate failed", () => retried.Add("Dll again"));
        Assert.Equal(2, scope.Dialogs.Count);
        scope.Dialogs[1].Close!();
        Assert.Equal(1, exits);
        Assert.Equal(["Dll", "Shader"], retried);

        // The user stayed: the next failure asks again, and its confirm retries what the closed dialog held too.
        manager.OnDownloadABPackageFailed!("Shader", 62, "full", () => retried.Add("Shader again"));
        Assert.Equal(3, scope.Dialogs.Count);
        scope.Dialogs[2].Confirm!();
        // "Dll again" was kept when its dialog was closed, so it runs now, ahead of the newer
        // failure. The first two do not run again, because the first confirm used them up.
        Assert.Equal(["Dll", "Shader", "Dll again", "Shader again"], retried);
    }

    // Once start-up has completed, a package the running game needs is the game's to answer: quitting then is no
    // failed run.
    [Fact]
    public void A_package_failure_dialog_after_start_up_leaves_the_exit_code_alone()
    {
        using var scope = new LaunchStepScope();
        scope.Launch.RemoteLoad = true;
        new InitCDNLaunchTask().Run();
        var manager = PackageManager.Instance;
        try
        {
            manager.OnDownloadABPackageFailed!("Dll", 90, "crc validate failed", () => { });
            // During start-up a failed package already sets the process exit code, before the user
            // has answered the dialog.
            Assert.Equal(BootFailure.ExitCode, Environment.ExitCode);
            scope.Dialogs[0].Confirm!();
            // Marks the end of start-up here: it resets the exit code to 0, and the same kind of
            // failure afterwards still opens a dialog but leaves the code at 0.
            BootFailure.Clear();
            Assert.Equal(0, Environment.ExitCode);

            manager.OnDownloadABPackageFailed!("UI/Second", 90, "crc validate failed", () => { });
            Assert.Equal(2, scope.Dialogs.Count);
            Assert.Equal(0, Environment.ExitCode);
            // The line says whose package it was: start-up's before, the running game's after.
            Assert.True(scope.Console.Contains("启动所需的资源包下载失败:Dll 错误码:90 crc validate failed", LogType.Error));
            Assert.True(scope.Console.Contains("游戏所需的资源包下载失败:UI/Second 错误码:90 crc validate failed", LogType.Error));
            Assert.False(scope.Console.Contains("启动所需的资源包下载失败:UI/Second"));
        }
        finally
        {
            // The exit code belongs to the whole process, so a value left by a failed assertion
            // would make the test run itself end with it.
            Environment.ExitCode = 0;
        }
    }
}
