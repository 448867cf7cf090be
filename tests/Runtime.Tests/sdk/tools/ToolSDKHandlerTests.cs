/*
 * Checks two parts of the device tools: ToolSDKHandler, which decides by code which bridge results
 * reach the listener, and ToolSDK, which picks the Android or the default implementation. Results
 * are fed in through the bridge's OnPCResult, and the listener is read after a frame has run. The
 * facade is a singleton that chooses once, so the native check must be in place before GetInstance
 * is first called.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk.Tools;

/// <summary>The tools interceptor lets exactly the device tools' codes through, and the facade picks its implementation.</summary>
public sealed class ToolSDKHandlerTests : SdkToolsScope
{
    /// <summary>
    /// The rows sit on the edges of the accepted ranges: 500 and 506 pass, while 499 and 507 do
    /// not. A new tools code needs a row here and a place in the handler.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(506, true)]
    [InlineData(600, true)]
    [InlineData(700, true)]
    [InlineData(702, true)]
    [InlineData(800, true)]
    [InlineData(802, true)]
    [InlineData(901, true)]
    [InlineData(904, true)]
    [InlineData(911, true)]
    [InlineData(916, true)]
    [InlineData(5001, true)]
    [InlineData(10001, true)]
    [InlineData(499, false)]
    [InlineData(507, false)]
    [InlineData(601, false)]
    [InlineData(703, false)]
    [InlineData(803, false)]
    [InlineData(905, false)]
    [InlineData(908, false)]
    [InlineData(910, false)]
    [InlineData(917, false)]
    [InlineData(10000, false)]
    [InlineData(1701, false)]
    public void Only_the_tools_codes_reach_the_listeners(int code, bool delivered)
    {
        _ = new ToolSDKHandler();
        // A second handler must not cause a second delivery: the listener still hears an accepted
        // code once.
        _ = new ToolSDKHandler();
        ZarnListenerHandler.Instance.SetListener(Listener, false);

        ZarnSDKBridge.GetInstance().OnPCResult(code, "{\"k\":1}");
        Frames(1);

        Assert.Equal(delivered ? [(code, "{\"k\":1}")] : [], Listener.Heard);
    }

    [Theory]
    [InlineData(true, typeof(ToolsAndroid))]
    [InlineData(false, typeof(ToolsDefault))]
    public void The_facade_takes_the_android_tools_only_when_the_native_part_answers(bool native, Type expected)
    {
        ZarnUtils.HasNativeCheck = () => native;

        Assert.IsType(expected, ToolSDK.GetInstance().toolSDK);
        // The check now gives the opposite answer, yet the implementation stays, because the
        // choice is kept from the first use.
        ZarnUtils.HasNativeCheck = () => !native;
        Assert.IsType(expected, ToolSDK.GetInstance().toolSDK);
    }

    [Fact]
    public void Device_tools_asked_before_the_facade_is_used_find_the_native_part()
    {
        Device();

        Assert.True(ZarnUtils.HasNative());
        Assert.IsType<ToolsAndroid>(ToolSDK.GetInstance().toolSDK);
    }

    [Fact]
    public void Pre_initialisation_creates_the_tools_handler_and_the_app_information_asks_the_tools()
    {
        DefaultChannel = new FakeChannel();
        Start();

        Assert.IsType<ToolSDKHandler>(ZarnSDKImpl.GetInstance().ToolSDK);
        ZarnSDK.GetAppInfo();
        // The battery result is fed in by hand. The listener hears it under its own code and also
        // gets the app information, whose values come from the default tools.
        ZarnSDKBridge.GetInstance().OnPCResult(ToolSDK.BATTERY_INFO_SUC, "{}");
        Frames(1);

        var info = ZarnJson.DeserializeObject(Listener.Heard.Single(h => h.Code == ZarnSDKCode.Get_App_Info_Suc).Data);
        Assert.Equal(("宽带", "LAN", "0", "0", "0"), (info["carrier_type"], info["network_type"], info["app_versionCode"], info["is_root"], info["is_jailbreak"]));
        Assert.Contains((ToolSDK.BATTERY_INFO_SUC, "{}"), Listener.Heard);
        Assert.IsType<ToolsDefault>(ToolSDK.GetInstance().toolSDK);
    }
}
