/*
 * Pins down what the default WebGL proxy does when no mini-game host is present. One table holds
 * the operations that only a host can perform, each with a sample call and its expected result,
 * and a second list names those the engine answers. A theory runs every table entry, while a
 * reflection check compares both lists with the abstract members of the base proxy, so a new
 * operation cannot go unnoticed. The remaining tests look at callbacks, stored texts, the system
 * info record and the memory conversion.
 */
using System.Reflection;
using Engine;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class DefaultWebGLProxyTests : IDisposable
{
    /// <summary>
    /// Callbacks that do nothing, shared by the table entries; the default proxy throws for these
    /// operations, so their content does not matter.
    /// </summary>
    private static readonly Action<OnTouchStartListenerResult> Touch = _ => { };
    private static readonly Action<OnKeyboardInputListenerResult> Key = _ => { };

    // Every host-only operation with a call and what the default proxy does: warns with the given line, or throws
    // (null). Operations answered from the engine are listed as such, so the table covers the whole proxy.
    private static readonly Dictionary<string, (Action<WebGLProxy> Call, string? Warning)> HostOnly = new()
    {
        ["ShowLoading"] = (p => p.ShowLoading("t", true), "NotImplemented 'ShowLoading'"),
        ["HideLoading"] = (p => p.HideLoading(), "NotImplemented 'HideLoading'"),
        ["StartNetMonitor"] = (p => p.StartNetMonitor(), "NotImplemented 'StartNetMonitor'"),
        ["GetSystemInfoSync"] = (p => p.GetSystemInfoSync(), null),
        ["GetDynamicMemorySize"] = (p => p.GetDynamicMemorySize(), null),
        ["GetUsedMemorySize"] = (p => p.GetUsedMemorySize(), null),
        ["GetUnAllocatedMemorySize"] = (p => p.GetUnAllocatedMemorySize(), null),
        ["OnTouchStart"] = (p => p.OnTouchStart(Touch), null),
        ["OffTouchStart"] = (p => p.OffTouchStart(), null),
        ["OnTouchMove"] = (p => p.OnTouchMove(Touch), null),
        ["OffTouchMove"] = (p => p.OffTouchMove(Touch), null),
        ["OnTouchEnd"] = (p => p.OnTouchEnd(Touch), null),
        ["OffTouchEnd"] = (p => p.OffTouchEnd(), null),
        ["OnTouchCancel"] = (p => p.OnTouchCancel(Touch), null),
        ["OffTouchCancel"] = (p => p.OffTouchCancel(), null),
        ["ShowKeyboard"] = (p => p.ShowKeyboard(new ShowKeyboardOption()), null),
        ["HideKeyboard"] = (p => p.HideKeyboard(new HideKeyboardOption()), null),
        ["OnKeyboardInput"] = (p => p.OnKeyboardInput(Key), null),
        ["OffKeyboardInput"] = (p => p.OffKeyboardInput(Key), null),
        ["OnKeyboardConfirm"] = (p => p.OnKeyboardConfirm(Key), null),
        ["OffKeyboardConfirm"] = (p => p.OffKeyboardConfirm(Key), null),
        ["OnKeyboardComplete"] = (p => p.OnKeyboardComplete(Key), null),
        ["OffKeyboardComplete"] = (p => p.OffKeyboardComplete(Key), null),
        ["CleanAllFileCache"] = (p => p.CleanAllFileCache(_ => { }), null),
        ["SetClipboardData"] = (p => p.SetClipboardData("text"), null),
        ["HideLoadingPage"] = (p => p.HideLoadingPage(), null),
        ["OpenCustomerServiceConversation"] = (p => p.OpenCustomerServiceConversation(1), null),
        ["RestartMiniProgram"] = (p => p.RestartMiniProgram(1), null),
        ["VibrateShort"] = (p => p.VibrateShort("heavy"), null),
        ["VibrateLong"] = (p => p.VibrateLong(), null),
        ["OnShow"] = (p => p.OnShow(() => { }), null),
        ["OffShow"] = (p => p.OffShow(() => { }), null),
        ["OnHide"] = (p => p.OnHide(() => { }), null),
        ["OffHide"] = (p => p.OffHide(() => { }), null),
        ["WriteFileSync"] = (p => p.WriteFileSync("a.txt", [1]), null),
        ["OnReadAllBytes"] = (p => p.OnReadAllBytes("a.txt"), null),
        ["ReadFileSync"] = (p => p.ReadFileSync("a.txt"), null),
        ["OnWriteAllBytesAsync"] = (p => p.OnWriteAllBytesAsync("a.txt", [1], () => { }, (_, _) => { }), null),
        ["OnReadAllBytesAsync"] = (p => p.OnReadAllBytesAsync("a.txt", _ => { }, (_, _) => { }), null),
        ["AccessSync"] = (p => p.AccessSync("a.txt"), null),
        ["Access"] = (p => p.Access("a.txt"), null),
        ["SetPreferredFramesPerSecond"] = (p => p.SetPreferredFramesPerSecond(60), null),
        ["OnShareAppMessage"] = (p => p.OnShareAppMessage("{}", "{}", "1"), null),
        ["ShowSharePanel"] = (p => p.ShowSharePanel(), null),
    };

    /// <summary>
    /// Names as reflection reports them, which is why the USER_DATA_PATH property appears as its
    /// getter. An operation moved from the host table to a real engine answer has to be moved here
    /// too.
    /// </summary>
    private static readonly string[] AnsweredByTheEngine =
    [
        "get_USER_DATA_PATH", "Init", "GetUUIDOnPlatformStorage", "GetSystemInfo", "StorageGetStringSync",
        "StorageSetStringSync", "GetTotalMemorySize", "GetWXFont", "SetKeepScreenOn",
    ];

    private readonly HeadlessEngine engine = new();
    private readonly DefaultWebGLProxy proxy = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Passes only the names to the theory, which looks the delegate up again. Each operation thus
    /// becomes a test case of its own.
    /// </summary>
    public static TheoryData<string> HostOnlyOperations => new(HostOnly.Keys);

    [Theory]
    [MemberData(nameof(HostOnlyOperations))]
    public void HostOnlyOperationsWarnOrThrowNotImplemented(string operation)
    {
        var (call, warning) = HostOnly[operation];
        using var log = new LogCapture();

        // A null warning in the table means that the call must throw. The message has to contain
        // the operation name, and nothing may be logged besides.
        if (warning == null)
        {
            var e = Assert.Throws<NotImplementedException>(() => call(proxy));
            Assert.Contains(operation, e.Message);
            Assert.Empty(log.Lines);
        }
        else
        {
            call(proxy);
            // Compares the whole log, so a second line or another severity fails as well.
            Assert.Equal([(LogType.Warning, warning)], log.Lines);
        }
    }

    [Fact]
    public void TheTableCoversEveryOperationOfTheProxy()
    {
        // Takes the names of public abstract instance methods. The set folds overloads into one
        // name, so an added overload of a known operation does not change the count.
        var abstractOps = typeof(WebGLProxy)
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.IsAbstract)
            .Select(m => m.Name)
            .ToHashSet();
        // 44 table entries plus 9 engine answers make 53. Adding an abstract operation under a new
        // name means changing this number and one of the two lists.
        Assert.Equal(53, abstractOps.Count);
        // Both sides are sorted because neither a set nor a dictionary promises an order. Concat
        // keeps duplicates, so a name entered in both lists makes the right side longer and fails.
        Assert.Equal(abstractOps.Order(), HostOnly.Keys.Concat(AnsweredByTheEngine).Order());
    }

    [Fact]
    public void WarningOperationsStillAnswerTheirCallback()
    {
        using var log = new LogCapture();
        var answers = new List<string>();

        // Both operations answer with an empty text although they only warn. Init also accepts a
        // null callback: three calls therefore leave three warnings but two answers.
        proxy.StartNetMonitor(answers.Add);
        proxy.Init(answers.Add);
        proxy.Init(null);

        Assert.Equal(["", ""], answers);
        Assert.Equal(
            [(LogType.Warning, "NotImplemented 'StartNetMonitor'"), (LogType.Warning, "Init DefaultWebGLProxy"), (LogType.Warning, "Init DefaultWebGLProxy")],
            log.Lines);
    }

    [Fact]
    public void StoredTextsGoToTheEnginePreferenceStoreAndAreWrittenAtOnce()
    {
        proxy.StorageSetStringSync("k", "v");

        Assert.Equal("v", proxy.StorageGetStringSync("k", "d"));
        Assert.Equal("d", proxy.StorageGetStringSync("missing", "d"));
        // Reading through the engine's own store shows that the proxy uses the key unchanged, with
        // no prefix.
        Assert.Equal("v", PlayerPrefs.GetString("k"));
        // No save is called here, so finding the key in the file proves that the set itself wrote
        // it.
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        Assert.Contains("\"k\"", File.ReadAllText(file));
    }

    [Fact]
    public void QueriesAnswerFromTheEngine()
    {
        Assert.Equal(Application.persistentDataPath, proxy.USER_DATA_PATH);
        Assert.Equal(Engine.SystemInfo.deviceUniqueIdentifier, proxy.GetUUIDOnPlatformStorage());

        // Starts as a real font so that the null seen afterwards can only come from the callback.
        // The counter shows that the callback ran once, and before GetWXFont returned.
        Font? font = new Font("placeholder");
        int calls = 0;
        proxy.GetWXFont("http://127.0.0.1/font.ttf", f => { font = f; calls++; });
        Assert.Null(font);
        Assert.Equal(1, calls);

        using var log = new LogCapture();
        proxy.SetKeepScreenOn(true);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SystemInfoIsANewRecordNamingOnlyThePlatform()
    {
        var a = proxy.GetSystemInfo();
        var b = proxy.GetSystemInfo();

        // Each call builds its own record, so a caller that changes one does not affect the next.
        Assert.NotSame(a, b);
        Assert.Equal("WebGL", a.platform);
        Assert.Null(a.model);
        Assert.Equal(0, a.screenWidth);
        // Unset numbers print as 0 and null texts as nothing, while their labels stay. There is no
        // space between the pixel ratio and windowWidth; the text is compared exactly.
        Assert.Equal(
            "systemInfo.pixelRatio:0windowWidth,windowHeight:0,0 screenWidth,screenHeight:0,0 brand: deviceOrientation:" +
            " performance: platform:WebGL system: model: storage: titleBarHeight:0",
            a.ToString());
    }

    [Fact]
    public void SystemInfoTextListsTheFieldsInItsOrderWithoutLanguageAndVersion()
    {
        // The namespace is spelled out because Engine has a SystemInfo type too. Every field gets
        // a distinct value, so two fields swapped in the text would show.
        var info = new WebGLAdapter.SystemInfo
        {
            pixelRatio = 2.5f, windowWidth = 360, windowHeight = 640, screenWidth = 720, screenHeight = 1280.5,
            brand = "b", deviceOrientation = "portrait", performance = "high", platform = "android", system = "Android 14",
            model = "m", storage = "64GB", titleBarHeight = 44, language = "zh_CN", version = "8.0",
        };

        Assert.Equal(
            "systemInfo.pixelRatio:2.5windowWidth,windowHeight:360,640 screenWidth,screenHeight:720,1280.5 brand:b" +
            " deviceOrientation:portrait performance:high platform:android system:Android 14 model:m storage:64GB titleBarHeight:44",
            info.ToString());
    }

    /// <summary>
    /// 1,572,864 bytes are 1.5 MB and give 1; one byte less than 1,048,576 gives 0. The last case
    /// is 3072 MB, more than a 32-bit signed integer can hold in bytes, so the conversion has to
    /// work on longs.
    /// </summary>
    [Theory]
    [InlineData(1_572_864L, 1L)]
    [InlineData(1_048_575L, 0L)]
    [InlineData(3_221_225_472L, 3072L)]
    public void TotalMemoryIsWholeMegabytesRoundedDown(long bytes, long megabytes)
    {
        Assert.Equal(megabytes, DefaultWebGLProxy.ToMegabytes(bytes));
    }
}
