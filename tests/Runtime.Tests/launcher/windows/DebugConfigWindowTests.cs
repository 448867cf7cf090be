/*
 * Checks the debug configuration window on the headless boot scene: what it shows from the
 * preference store, what its controls write back, what confirming copies into the Launch
 * component, and how it is made, closed and destroyed. A test normally calls Open, which runs one
 * frame, then sets widget values directly or clicks them through the scene, and reads PlayerPrefs,
 * Launch or the hook results. A value reaches the store only while the apply toggle beside it is
 * on, and most checks turn on that rule. The window instance, the SDK hooks and both log levels
 * are static, so set-up and Dispose have to bring them back to a known state.
 */
using Engine;
using TestPeers;
using FoundationLog = VAzir.Log.Log;

namespace RuntimeTests.Launcher.Windows;

/// <summary>
/// xUnit makes a new instance for every test case, so the constructor and Dispose run around each
/// one, theory rows included.
/// </summary>
public sealed class DebugConfigWindowTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test case a folder of its own. Scenes started one
    /// after the other in the same case use the same folder, and that is how stored values survive
    /// a restart.
    /// </summary>
    private readonly string dataRoot = Path.Combine(Path.GetTempPath(), "debug-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by a field initializer, so before the constructor starts a scene and before the window
    /// can change the static level.
    /// </summary>
    private readonly FoundationLog.LogLevel foundationLevel = FoundationLog.LEVEL;
    /// <summary>
    /// Not readonly, because some tests dispose the scene and start another; Dispose needs the
    /// field to hold the latest one.
    /// </summary>
    private BootScene scene;
    /// <summary>
    /// Counts runs of the callback given to OpenDebugConfigWindow, across all openings in a test.
    /// </summary>
    private int confirms;

    // What the window last told the SDK's logger; null: nothing.
    private bool? sdkLog;

    public DebugConfigWindowTests()
    {
        scene = Start();
    }

    public void Dispose()
    {
        // The engine goes before the folder is deleted, since it was started on that folder.
        scene.Dispose();
        // Choosing a level in the window changes both loggers' static levels, which would
        // otherwise carry over into later tests.
        Log.level = LogLevel.debug;
        FoundationLog.LEVEL = foundationLevel;
        Directory.Delete(dataRoot, true);
    }

    private BootScene Start()
    {
        var started = new BootScene(dataRoot);
        // Set after the scene is built, because the BootScene constructor begins by resetting the
        // runtime state.
        LaunchSdkHooks.SwitchSdkLog = on => sdkLog = on;
        return started;
    }

    /// <summary>
    /// Looks the instance up again on every use, so it follows a window that was made anew. The
    /// null-forgiving mark checks nothing: use it only between Open and Destroy.
    /// </summary>
    private static DebugConfigWindow Window => DebugConfigWindow.mInstance!;

    private void Open()
    {
        DebugConfigWindow.OpenDebugConfigWindow(() => confirms++);
        // The window gets one engine frame before a test reads it or clicks in it.
        scene.Frames();
    }

    // Every value key and apply key the window knows.
    private static readonly string[] Keys =
    {
        DebugConfigWindow.DebugConfigInfo_LogLevel, DebugConfigWindow.DebugConfigInfo_CodeServer, DebugConfigWindow.DebugConfigInfo_CodeServerApple,
        DebugConfigWindow.DebugConfigInfo_ResCDN, DebugConfigWindow.DebugConfigInfo_ResCDNApple, DebugConfigWindow.DebugConfigInfo_ResVersion,
        DebugConfigWindow.DebugConfigInfo_ResVersionApple, DebugConfigWindow.DebugConfigInfo_IsGuide, DebugConfigWindow.DebugConfigInfo_IsGuideApple,
        DebugConfigWindow.DebugConfigInfo_IsZarnLogin, DebugConfigWindow.DebugConfigInfo_IsZarnLoginApple, DebugConfigWindow.DebugConfigInfo_ShowTestServer,
        DebugConfigWindow.DebugConfigInfo_ShowTestServerApple, DebugConfigWindow.DebugConfigInfo_Trust, DebugConfigWindow.DebugConfigInfo_TrustApple,
        DebugConfigWindow.DebugConfigInfo_IsSDK, DebugConfigWindow.DebugConfigInfo_IsSDKApple,
    };

    [Fact]
    public void TheKeysAreTheValueKeysEachFollowedByItsApplyKey()
    {
        // GetFields sees public fields and IsLiteral keeps the constants, so adding, removing or
        // moving a key constant fails here until Keys is brought into line.
        var names = typeof(DebugConfigWindow).GetFields().Where(f => f.IsLiteral && f.Name.StartsWith("DebugConfigInfo_")).ToArray();
        Assert.Equal(Keys, names.Select(f => (string)f.GetValue(null)!));
        // Each constant holds its own name. The theories below rely on this when they build a key
        // such as "DebugConfigInfo_Trust" and add "Apple" for its apply key.
        Assert.All(names, f => Assert.Equal(f.Name, f.GetValue(null)));
    }

    [Fact]
    public void AnEmptyStoreShowsTheDefaultsAndOpeningWritesNothing()
    {
        // Set before opening: with no stored level the window shows the one Launch holds.
        scene.Launch.logLevel = LogLevel.info;
        Open();

        Assert.True(Window.gameObject.activeInHierarchy);
        Assert.True(DebugConfigWindow.isSpecialDebug);
        Assert.Equal("UIScaleRoot", Window.transform.parent!.name);
        Assert.Equal("info", Window.mLogLabel!.text);
        Assert.Equal(DebugConfigWindow.DefaultCodeServer, Window.mCodeServer!.value);
        Assert.Equal("", Window.mResCDN!.value);
        Assert.Equal("0.0.1", Window.mResVersion!.value);
        Assert.True(Window.mIsGuide!.value);
        // The or-chain is false only if all four switches are off; of the five, IsGuide alone
        // starts on.
        Assert.False(Window.mIsZarnLogin!.value || Window.mShowTestServer!.value || Window.mTrust!.value || Window.mIsSDK!.value);
        Assert.All(AppleToggles(), t => Assert.False(t.value));
        // HasKey is asked rather than the value, because a stored zero or empty text would look
        // the same as a missing key.
        Assert.All(Keys, k => Assert.False(PlayerPrefs.HasKey(k), k));
        Assert.True(Window.mCodeServer.GetComponent<TkSprite>()!.isVisible);
    }

    // A scene of the game's own may hold a "UIScaleRoot" too, and be searched first.
    [Fact]
    public void TheWindowIsMadeUnderTheBootScenesUIScaleRootNotAnotherOfTheName()
    {
        var bootRoot = GameObject.Find("/UIRoot")!;
        EngineObject.DontDestroyOnLoad(bootRoot);
        var other = new GameObject("GameRoot");
        new GameObject("UIScaleRoot").transform.SetParent(other.transform, false);
        // Proves the set-up: a search by bare name now finds the other object. Without this the
        // test could pass even if the window were placed by that bare search.
        Assert.NotSame(bootRoot, GameObject.Find("UIScaleRoot")!.transform.root.gameObject);

        Open();

        var path = new List<string>();
        // Climbs from the window's parent to the root and inserts each name at the front, so the
        // list reads from the root down.
        for (var t = Window.transform.parent; t != null; t = t.parent)
            path.Insert(0, t.name);
        Assert.Equal(["UIRoot", "GameCamera", "UIScaleRoot"], path);
        // Zero offset and unit scale show that attaching to the parent left no transform of its
        // own on the window.
        Assert.Equal(Vector3.zero, Window.transform.localPosition);
        Assert.Equal(Vector3.one, Window.transform.localScale);
    }

    public static TheoryData<string, string> Inputs => new()
    {
        { "CodeServer", DebugConfigWindow.DefaultCodeServer },
        { "ResCDN", "" },
        { "ResVersion", "0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AnAppliedTextIsStoredWithEveryEditAndTurningItOffKeepsItAndStoresZero(string key, string shown)
    {
        Open();
        var (input, apple) = InputOf(key);
        string valueKey = "DebugConfigInfo_" + key, appleKey = valueKey + "Apple";
        // With the apply toggle off, an edit stays in the input and creates no key.
        input.value = "edited before";
        Assert.False(PlayerPrefs.HasKey(valueKey));

        // Turning apply on stores the text already in the input at once, with no further edit
        // needed.
        apple.value = true;
        Assert.Equal("edited before", PlayerPrefs.GetString(valueKey));
        Assert.Equal(1, PlayerPrefs.GetInt(appleKey));
        input.value = "http://127.0.0.1:9000/cdn";
        Assert.Equal("http://127.0.0.1:9000/cdn", PlayerPrefs.GetString(valueKey));

        // Turning apply off sets only the apply key to 0. The last applied text stays in the
        // store, and the edit on the next line does not replace it.
        apple.value = false;
        input.value = "not stored";
        Assert.Equal("http://127.0.0.1:9000/cdn", PlayerPrefs.GetString(valueKey));
        Assert.Equal(0, PlayerPrefs.GetInt(appleKey));
        _ = shown;
    }

    /// <summary>
    /// Columns: the key's middle part, the Launch field that confirming writes, and the state the
    /// switch shows with an empty store.
    /// </summary>
    public static TheoryData<string, string, bool> Switches => new()
    {
        { "IsGuide", nameof(Launch.isOpenGuide), true },
        { "IsZarnLogin", nameof(Launch.isZarnLogin), false },
        { "ShowTestServer", nameof(Launch.showTestServer), false },
        { "Trust", nameof(Launch.GM), false },
        { "IsSDK", nameof(Launch.isSDK), false },
    };

    /// <summary>
    /// Opens the window three times: unapplied, applied, then apply turned off. For Trust, which
    /// starts off, applying stores 0, flipping the switch stores 1, and turning apply off leaves
    /// that 1 while the apply key becomes 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void AnAppliedSwitchIsStoredAndCopiedOnConfirmAndAnUnappliedOneIsNot(string key, string field, bool shown)
    {
        var launchField = typeof(Launch).GetField(field)!;
        Open();
        var toggle = ToggleOf(key).Toggle;
        string valueKey = "DebugConfigInfo_" + key, appleKey = valueKey + "Apple";
        Assert.Equal(shown, toggle.value);

        // Not applied: the switch differs from the boot setting, but confirm leaves the setting as it was.
        toggle.value = !shown;
        Assert.False(PlayerPrefs.HasKey(valueKey));
        // Gives the setting the opposite of what the switch now shows, so a wrong copy on confirm
        // would be seen.
        launchField.SetValue(scene.Launch, shown);
        // Calls the handler directly; the second round reaches it through a real click on the
        // button.
        Window.OnConfirmBtnClick();
        Assert.Equal(shown, launchField.GetValue(scene.Launch));
        Assert.Equal(1, confirms);
        Assert.False(Window.gameObject.activeSelf);
        Assert.False(DebugConfigWindow.isSpecialDebug);

        Open();
        TkToggle apple;
        (toggle, apple) = ToggleOf(key);
        apple.value = true;
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(shown ? 1 : 0, PlayerPrefs.GetInt(valueKey, -1));
        Assert.Equal(1, PlayerPrefs.GetInt(appleKey));
        toggle.value = !shown;
        Assert.Equal(shown ? 0 : 1, PlayerPrefs.GetInt(valueKey, -1));
        scene.Click(Window.mBtnConfirm!);
        // Confirming copies the flipped value this time because the apply toggle is on.
        Assert.Equal(!shown, launchField.GetValue(scene.Launch));
        Assert.Equal(2, confirms);

        Open();
        (_, apple) = ToggleOf(key);
        apple.value = false;
        Assert.Equal(shown ? 0 : 1, PlayerPrefs.GetInt(valueKey, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(appleKey, -1));
    }

    [Fact]
    public void TheLogMenuListsEightLevelsAndAChoiceDrivesBothLoggersAndTheSdkLog()
    {
        Open();
        var entries = MenuEntries();
        Assert.Equal(8, entries.Length);
        var names = entries.Select(e => e.transform.Find("Label")!.GetComponent<TkLabel>()!.text).ToArray();
        // The first two rows carry the same text. It is computed with ToString because, where enum
        // members share a value, .NET does not promise which name comes back.
        Assert.Equal(new[] { LogLevel.error.ToString(), LogLevel.error.ToString(), "warning_level", "warning", "info_level", "info", "debug_level", "debug" }, names);
        // Rows lie 40 units apart going down, so the eighth, index 7, is at -280.
        Assert.Equal(new Vector3(0, -40 * 7, 0), entries[7].transform.localPosition);
        Assert.False(Window.mLogMenu!.activeSelf);
        Assert.False(Window.mLogItem!.activeSelf);

        scene.Click(Window.mLogBtn!);
        Assert.True(Window.mLogMenu.activeSelf);
        // The second row stands for LogLevel.error. Choosing it closes the menu and applies the
        // level without a confirm.
        scene.Click(entries[1].transform.Find("Button")!.GetComponent<TkButton>()!);
        Assert.False(Window.mLogMenu.activeSelf);
        Assert.Equal(LogLevel.error, scene.Launch.logLevel);
        Assert.Equal(LogLevel.error, Log.level);
        // The two loggers have separate enums, so the choice has to be translated: error to Error
        // here, info to Info below.
        Assert.Equal(FoundationLog.LogLevel.Error, FoundationLog.LEVEL);
        Assert.Equal(names[1], Window.mLogLabel!.text);
        Assert.Equal((int)LogLevel.error, PlayerPrefs.GetInt(DebugConfigWindow.DebugConfigInfo_LogLevel));
        // The field is nullable and Assert.False also fails on null, so this proves that the hook
        // was called, and with false.
        Assert.False(sdkLog);
        Window.ChangeLogLevel(LogLevel.info);
        Assert.Equal(FoundationLog.LogLevel.Info, FoundationLog.LEVEL);
        Assert.True(sdkLog);

        scene.Click(Window.mLogBtn!);
        // This button closes the open menu without a row being chosen.
        scene.Click(Window.mLogMenuBtn!);
        Assert.False(Window.mLogMenu.activeSelf);
    }

    [Fact]
    public void OpeningAgainKeepsOneMenuEntryPerLevelAndOneHandlerPerControl()
    {
        Open();
        // Closing runs the callback of the first opening although nothing was confirmed, which is
        // where the single confirm counted at the end comes from.
        Window.Close();
        Open();
        scene.Frames();
        Assert.Equal(8, MenuEntries().Length);
        var (input, apple) = InputOf("ResCDN");
        // If each opening added its handlers again, the counts would be 2 here and one edit would
        // be handled twice.
        Assert.Equal(1, input.onChange.Count);
        Assert.Equal(1, apple.onChange.Count);
        Assert.Equal(1, confirms);
    }

    [Fact]
    public void StoredValuesShowAgainAfterARestart()
    {
        Open();
        var (cdn, cdnApple) = InputOf("ResCDN");
        // Apply is turned on first, so the edit that follows goes straight to the store.
        cdnApple.value = true;
        cdn.value = "http://cdn.example/res";
        var (trust, trustApple) = ToggleOf("Trust");
        trustApple.value = true;
        trust.value = true;
        Window.ChangeLogLevel(LogLevel.error);
        scene.Frames();
        scene.Dispose();
        // Forgets what the first run told the SDK logger, so the last assertion can only be met by
        // the second run.
        sdkLog = null;

        scene = Start();
        Open();
        Assert.Equal("http://cdn.example/res", Window.mResCDN!.value);
        Assert.True(Window.mResCDNApple!.value);
        Assert.True(Window.mTrust!.value);
        Assert.True(Window.mTrustApple!.value);
        Assert.False(Window.mCodeServerApple!.value);
        Assert.Equal(LogLevel.error.ToString(), Window.mLogLabel!.text);
        // The Launch component is new after the restart, so the error level can only have come
        // from the store.
        Assert.Equal(LogLevel.error, scene.Launch.logLevel);
        Assert.False(sdkLog);
    }

    [Fact]
    public void TheFillButtonsTakeTheBootSettingsAndTheSdksUpdateInformationWhenItHasAny()
    {
        scene.Launch.RemoteDllURL = "http://code.example/code.zip";
        scene.Launch.RemoteURLRoot = "http://cdn.example";
        scene.Launch.AssetVersion = "1.2.3";
        Open();
        // Only the CDN is applied, to show that a fill button's text is stored just as a typed
        // edit is.
        Window.mResCDNApple!.value = true;
        scene.Click(Window.mBtnCodeServerDefine!);
        scene.Click(Window.mBtnResCDNDefine!);
        scene.Click(Window.mBtnResVersionDefine!);
        Assert.Equal("http://code.example/code.zip", Window.mCodeServer!.value);
        Assert.Equal("http://cdn.example", PlayerPrefs.GetString(DebugConfigWindow.DebugConfigInfo_ResCDN));
        Assert.Equal("1.2.3", Window.mResVersion!.value);

        // No update information has been set yet, so the SDK button leaves the text as it was.
        scene.Click(Window.mBtnResCDNSDK!);
        Assert.Equal("http://cdn.example", Window.mResCDN!.value);
        // An empty address counts as no information: the CDN stays, while the version from the
        // same answer is taken.
        LaunchSdkHooks.UpdateInfo = () => (AppUrl: "", ResVersion: "9.9.9");
        scene.Click(Window.mBtnResCDNSDK!);
        scene.Click(Window.mBtnResVersionSDK!);
        Assert.Equal("http://cdn.example", Window.mResCDN.value);
        Assert.Equal("9.9.9", Window.mResVersion.value);
        // Now the address is present and replaces the CDN, and it is stored too because apply is
        // still on.
        LaunchSdkHooks.UpdateInfo = () => (AppUrl: "http://sdk.example", ResVersion: null);
        scene.Click(Window.mBtnResCDNSDK!);
        Assert.Equal("http://sdk.example", Window.mResCDN.value);
        Assert.Equal("http://sdk.example", PlayerPrefs.GetString(DebugConfigWindow.DebugConfigInfo_ResCDN));
    }

    [Fact]
    public void AnEnumDropDownListsTheValuesAndStoresAChoiceWhileApplied()
    {
        Open();
        // The method works on the two controls it is handed, so bare ones outside the window's
        // template will do.
        var popup = new GameObject("Popup").AddComponent<TkPopupList>();
        var apple = new GameObject("Apple").AddComponent<TkToggle>();
        var seen = new List<string>();
        Window.UpdateEnumValue<Launch.LanguageEnum>("Language", popup, apple, "Cn", "En", seen.Add);
        Assert.Equal(new[] { "Cn", "En", "Not" }, popup.items);
        Assert.Equal("Cn", popup.value);

        popup.value = "En";
        Assert.False(PlayerPrefs.HasKey("DebugConfigInfo_Language"));
        // The popup's data holds the parsed enum value, while its value holds the text.
        Assert.Equal(Launch.LanguageEnum.En, popup.data);
        apple.value = true;
        popup.value = "Not";
        Assert.Equal("Not", PlayerPrefs.GetString("DebugConfigInfo_Language"));
        apple.value = false;
        Assert.Equal(0, PlayerPrefs.GetInt("DebugConfigInfo_LanguageApple", -1));
        // Showing "Cn" at first is not reported. The two choices are, applied or not, and turning
        // apply off then reports the second text argument, "En", rather than the chosen "Not".
        Assert.Equal(new[] { "En", "Not", "En" }, seen);

        Window.UpdatePopupListValue("Language", popup, apple, "Cn", "En", new[] { "a", "b" }, null);
        Assert.Equal(new[] { "a", "b" }, popup.items);
        // The stored text is shown even though the new list of "a" and "b" does not contain it.
        Assert.Equal("Not", popup.value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearCacheAsksFirstThenClearsAndRestartsOrExits(bool confirm)
    {
        var calls = new List<string>();
        // The three hooks write to one list, so the check covers their order as well as which of
        // them ran.
        LaunchSdkHooks.ClearCache = () => calls.Add("clear");
        LaunchSdkHooks.ReStartGame = () => calls.Add("restart");
        LaunchSdkHooks.Exit = () => calls.Add("exit");
        Open();
        scene.Click(Window.mBtnClearCache!);
        var dialog = SimpleDialogWindow.mInstance!;
        Assert.Equal("清除缓存后将退出游戏并进行重启", dialog.Description);
        Assert.Empty(calls);
        scene.Click(confirm ? dialog.mBtnConfirm! : dialog.mBtnClose!);
        // Confirming clears before it restarts; closing the dialog exits and leaves the cache
        // alone.
        Assert.Equal(confirm ? new[] { "clear", "restart" } : new[] { "exit" }, calls);
    }

    [Fact]
    public void WithoutItsTemplateTheWindowSaysSoAndStartUpGoesOn()
    {
        // The boot scene is shut down first, so that the bare engine runs alone.
        scene.Dispose();
        // The resources path names a folder that the test does not create, so the template cannot
        // be loaded.
        using (var bare = new HeadlessEngine(options: new EngineOptions { ResourcesPath = Path.Combine(dataRoot, "no-resources") }))
        using (var console = new LogCapture())
        {
            DebugConfigWindow.OpenDebugConfigWindow(() => confirms++);
            // The callback runs within the opening call itself, with no frame stepped, so start-up
            // does not wait for a window that cannot appear.
            Assert.Equal(1, confirms);
            Assert.Null(DebugConfigWindow.mInstance);
            Assert.False(DebugConfigWindow.isSpecialDebug);
            Assert.True(console.Contains(DebugConfigWindow.TemplatePath, LogType.Error));
        }
        // Dispose expects a live scene in the field.
        scene = Start();
    }

    [Fact]
    public void DestroyLetsTheNextOpeningMakeTheWindowAgain()
    {
        Open();
        // Keeps the old object, as Window will return the new one after the next opening.
        var first = Window;
        DebugConfigWindow.Destroy();
        Assert.Null(DebugConfigWindow.mInstance);
        Assert.False(DebugConfigWindow.isSpecialDebug);
        scene.Frames();
        Open();
        Assert.NotSame(first, Window);
        Assert.True(Window.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Covers the log level's apply toggle as well as those of the inputs and switches. The Select
    /// only drops the nullable marks.
    /// </summary>
    private IEnumerable<TkToggle> AppleToggles() => new[]
    {
        Window.mCodeServerApple, Window.mResCDNApple, Window.mResVersionApple, Window.mIsGuideApple, Window.mIsZarnLoginApple,
        Window.mShowTestServerApple, Window.mTrustApple, Window.mIsSDKApple, Window.mLogLevelApple,
    }.Select(t => t!);

    /// <summary>
    /// Any key other than the first two gives the version input, so a mistyped key does not fail
    /// here.
    /// </summary>
    private static (TkInput Input, TkToggle Apple) InputOf(string key) => key switch
    {
        "CodeServer" => (Window.mCodeServer!, Window.mCodeServerApple!),
        "ResCDN" => (Window.mResCDN!, Window.mResCDNApple!),
        _ => (Window.mResVersion!, Window.mResVersionApple!),
    };

    private static (TkToggle Toggle, TkToggle Apple) ToggleOf(string key) => key switch
    {
        "IsGuide" => (Window.mIsGuide!, Window.mIsGuideApple!),
        "IsZarnLogin" => (Window.mIsZarnLogin!, Window.mIsZarnLoginApple!),
        "ShowTestServer" => (Window.mShowTestServer!, Window.mShowTestServerApple!),
        "Trust" => (Window.mTrust!, Window.mTrustApple!),
        _ => (Window.mIsSDK!, Window.mIsSDKApple!),
    };

    private static GameObject[] MenuEntries()
    {
        var grid = Window.mLogMenuGrid!.transform;
        // Counts the rows that are shown: the item the rows are made from is left out, and so are
        // inactive children.
        return Enumerable.Range(0, grid.childCount).Select(grid.GetChild).Select(t => t.gameObject)
            .Where(g => g.activeSelf && g != Window.mLogItem).ToArray();
    }
}
