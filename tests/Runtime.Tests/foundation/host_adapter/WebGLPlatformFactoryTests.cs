/*
 * Pins down what the platform layer does when no real host is attached: which default products the
 * factory hands out, which advertising parameters each host type sets, how launch options are
 * encoded, and what the JavaScript bridge logs. Most tests go through the shared
 * WebGLPlatformFactory instance, while DefaultFactory and the parameter types are also built
 * directly. Tests that check messages open a LogCapture before the call, since log lines are part
 * of the expected result.
 */
using Engine;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class WebGLPlatformFactoryTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheSingletonHandsOutTheDefaultProducts()
    {
        var factory = WebGLPlatformFactory.GetInstance();

        Assert.Same(factory, WebGLPlatformFactory.GetInstance());
        Assert.IsType<DefaultWebGLProxy>(factory.GetProxy());
        Assert.IsType<DefaultPlayerPrefs>(factory.MPlayerPrefsProxy());
        Assert.IsType<DefaultVideoPlayer>(factory.VideoAdapter);
        Assert.Null(factory.GetSDKTouchHandler());
        var touch = Assert.IsType<DefaultNGUITouch>(factory.GetTouchHandler());
        // The touch handler must hold the very proxy the factory returns, or its subscriptions
        // would go to another host object.
        Assert.Same(factory.GetProxy(), touch.Adapter);
    }

    [Fact]
    public void DefaultFactoryMakesEachProductOnce()
    {
        // Each Create method is called twice on one factory; returning the same object shows that
        // the product is cached, not rebuilt.
        var f = new DefaultFactory();

        Assert.Same(f.CreateWebGLProxy(), f.CreateWebGLProxy());
        Assert.Same(f.CreatePlayerPrefsProxy(), f.CreatePlayerPrefsProxy());
        Assert.Same(f.CreateNGUITouchAdapter(), f.CreateNGUITouchAdapter());
        Assert.Same(f.CreateSDKTouchAdapter(), f.CreateSDKTouchAdapter());
        Assert.IsType<DefaultSDKTouch>(f.CreateSDKTouchAdapter());
        Assert.Same(f.CreateVideoAdapter(), f.CreateVideoAdapter());
        Assert.Same(f.CreateAdvPrama(), f.CreateAdvPrama());
    }

    [Fact]
    public void AdvertisingParametersAreTheCachedAndroidOnes()
    {
        var factory = WebGLPlatformFactory.GetInstance();
        var prama = factory.GetAdvPrama();

        Assert.Same(prama, factory.GetAdvPrama());
        Assert.IsType<TarlenAndroidAdvPrama>(prama);
        Assert.True(prama.IsContationExternalParam);
        var p = Assert.Single(prama.Pramas);
        // The single entry repeats the AdvUnitId property under the key adUnitId, so the two have
        // to stay in step.
        Assert.Equal(("adUnitId", (object?)prama.AdvUnitId), (p.Key, p.Value));
    }

    /// <summary>
    /// Each row holds the type name, the expected IsContationExternalParam flag and the expected
    /// parameter keys.
    /// </summary>
    public static TheoryData<string, bool, string[]> HostPramas => new()
    {
        { nameof(DefaultAdvPrama), false, [] },
        { nameof(WeChatAdvPrama), true, ["adUnitId"] },
        { nameof(AlipayAdvPrama), false, ["adUnitId", "multiton"] },
        { nameof(TarlenAndroidAdvPrama), true, ["adUnitId"] },
        { nameof(MGCAdvPrama), false, [] },
        { nameof(DouYinAdvPrama), false, [] },
    };

    [Theory]
    [MemberData(nameof(HostPramas))]
    public void EachHostSetsItsOwnAdvertisingParameters(string type, bool external, string[] keys)
    {
        // Opened before the object is created, so that messages written by its constructor are
        // captured.
        using var log = new LogCapture();
        // The type is found by its full name in the assembly of DefaultAdvPrama, so every listed
        // type needs the WebGLAdapter namespace and a public parameterless constructor.
        var prama = (DefaultAdvPrama)Activator.CreateInstance(typeof(DefaultAdvPrama).Assembly.GetType("WebGLAdapter." + type)!)!;

        Assert.Equal(external, prama.IsContationExternalParam);
        Assert.Equal(keys, prama.Pramas.Keys);
        // The ad unit id goes with the keys: a type without parameters must leave AdvUnitId null.
        if (keys.Length > 0)
            Assert.Equal(prama.AdvUnitId, prama.Pramas["adUnitId"]);
        else
            Assert.Null(prama.AdvUnitId);
        if (type == nameof(AlipayAdvPrama))
            Assert.Equal(true, prama.Pramas["multiton"]);
        // Only this type logs while it is built, exactly one error line; the others must stay
        // silent.
        if (type == nameof(DouYinAdvPrama))
            Assert.Equal([(LogType.Error, "TODO:douyin 这里需要实现对广告参数的设置")], log.Lines);
        else
            Assert.Empty(log.Lines);
    }

    [Fact]
    public void InitWithTheDefaultProxyAnswersAnEmptyLaunchQueryOnce()
    {
        using var log = new LogCapture();
        var answers = new List<string>();

        WebGLPlatformFactory.GetInstance().Init(answers.Add);

        // The callback runs before Init returns, exactly once, and gets an empty string when the
        // default proxy has no query.
        Assert.Equal([""], answers);
        Assert.Equal([(LogType.Warning, "Init DefaultWebGLProxy"), (LogType.Log, "GetLaunchOption: ")], log.Lines);
    }

    /// <summary>
    /// The expected text packs two values as query|from. A null or empty query gives an empty
    /// string, a numeric from of 12 becomes the text 12, and an object without from, or a JSON
    /// array, yields no from entry.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("{\"from\":\"share\",\"id\":7}", "{\"from\":\"share\",\"id\":7}|share")]
    [InlineData("{\"from\":12}", "{\"from\":12}|12")]
    [InlineData("{\"id\":7}", "{\"id\":7}|")]
    [InlineData("[1,2]", "[1,2]|")]
    public void LaunchOptionsCarryTheQueryAndItsSource(string? query, string expected)
    {
        var text = WebGLPlatformFactory.LaunchOptions(query);

        if (expected.Length == 0)
        {
            Assert.Equal("", text);
            return;
        }
        var parts = expected.Split('|');
        // Reading into string values also proves that from was written as a JSON string; a bare
        // number would fail here.
        var map = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        Assert.Equal(parts[0], map["queryStr"]);
        if (parts[1].Length == 0)
            Assert.False(map.ContainsKey("from"));
        else
            Assert.Equal(parts[1], map["from"]);
    }

    [Fact]
    public void ALaunchQueryThatIsNotJsonStillReachesTheCaller()
    {
        using var log = new LogCapture();

        // A query that cannot be parsed is still passed on under queryStr, without a from entry,
        // and only a warning is logged.
        var text = WebGLPlatformFactory.LaunchOptions("from=share");

        Assert.Equal("{\"queryStr\":\"from=share\"}", text);
        Assert.True(log.Contains("GetLaunchOption: the query is not JSON", LogType.Warning));
    }

    [Fact]
    public void IsMiniGameCallsNoAndAnswersFalse()
    {
        int yes = 0, no = 0;

        Assert.False(WebGLPlatformFactory.GetInstance().IsMiniGame(() => yes++, () => no++));
        // Both callbacks are optional; this second call must not fail without them, and it leaves
        // the counters at one no and zero yes.
        Assert.False(WebGLPlatformFactory.GetInstance().IsMiniGame());
        Assert.Equal((0, 1), (yes, no));
    }

    [Fact]
    public void TheJavaScriptBridgeOnlyLogsTheCall()
    {
        using var log = new LogCapture();

        // The third argument, 3, leaves no trace in the logged text.
        Assert.Null(WebGLAdapterJsBridge.QJSDK_Call_JS("login", "{\"a\":1}", 3));
        Assert.Null(WebGLAdapterJsBridge.QJSDK_Call_JS("logout"));

        // Each message is a fixed prefix, the method name, the word args with a colon, and the
        // arguments; when these are omitted, nothing follows the colon.
        Assert.Equal(
            [(LogType.Warning, "需要在小程序端ZarnSDK初始化后调用: loginargs:{\"a\":1}"), (LogType.Warning, "需要在小程序端ZarnSDK初始化后调用: logoutargs:")],
            log.Lines);
    }
}
