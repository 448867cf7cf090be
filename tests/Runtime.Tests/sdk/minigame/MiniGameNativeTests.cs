/*
 * Runs the Native module against a fake host that answers its queries and sends it touches. The
 * constructor installs the host, initialises the bus and raises the SDK's init event, and Dispose
 * removes the host before the scope. Query tests answer the newest waiting call through the host
 * and step frames before they read the result. Button tests send touch starts and ends and count
 * the clicks.
 */
using Engine;
using TestPeers;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using WebGLAdapter;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>The Native module in a host: its yes/no queries on the host's answers, and simple native buttons clicked by the host's touches.</summary>
public sealed class MiniGameNativeTests : MiniGameScope
{
    private readonly MiniGameHostStandIn host;
    private readonly List<bool> answers = new();

    public MiniGameNativeTests()
    {
        // After the scope's reset of the runtime, which forgets the host adapter.
        host = MiniGameHostStandIn.Install();
        Bus();
        // The event is raised directly, so no init chain has to be answered before each test.
        Basic.RaiseSDKInit();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The largest key is taken as the newest call. At least one call must be waiting, because Max
    /// throws on an empty sequence.
    /// </summary>
    private static int LastId => SDKManager.WaitPlatformCallbacks.Keys.Max();

    // Which query, the host's answer, what the game hears.
    [Theory]
    [InlineData("shortcut", "{\"result\":\"{\\\"statusCode\\\":0}\"}", true)]
    [InlineData("shortcut", "{\"result\":\"{\\\"statusCode\\\":\\\"0\\\"}\"}", true)]
    [InlineData("shortcut", "{\"result\":\"{\\\"statusCode\\\":\\\"1\\\"}\"}", false)]
    [InlineData("shortcut", "{\"errorCode\":5,\"result\":\"{\\\"statusCode\\\":0}\"}", false)]
    [InlineData("shortcut", "{\"result\":\"not json\"}", false)]
    [InlineData("second floor", "{\"data\":\"{\\\"status\\\":0}\"}", true)]
    [InlineData("second floor", "{\"data\":\"[0]\"}", false)]
    [InlineData("icon option", "{\"result\":\"{\\\"isSubscribe\\\":true}\"}", true)]
    [InlineData("icon option", "{\"result\":\"{\\\"isSubscribe\\\":\\\"true\\\"}\"}", false)]
    public void A_query_is_true_exactly_when_its_key_says_so(string query, string answer, bool expected)
    {
        // The interesting value is JSON text inside the answer's JSON, so it is read twice. A
        // status of 0 counts as a number or as the text "0", but isSubscribe must be a real true,
        // and an errorCode of 5 overrides a good status.
        var native = SDKManager.Native!;
        switch (query)
        {
            case "shortcut": native.QueryShortcut(answers.Add); break;
            case "second floor": native.CheckSupportSecondFloor(answers.Add); break;
            default: native.FetchSecondFloorIconOption(answers.Add); break;
        }
        host.Answer(LastId, answer);
        Frames();

        Assert.Equal([expected], answers);
    }

    [Fact]
    public void A_simple_button_is_clicked_by_a_touch_that_starts_and_ends_inside_it()
    {
        var native = (ZarnNative)SDKManager.Native!;
        // The button covers the whole screen, so the positive points used below lie inside it and
        // only x = -50 is outside.
        var button = (SimpleNativeButton)native.CreareSimpleNativeButton(new SimpleNativeButtonParam { ScreenRect = new Rect(0, 0, Screen.width, Screen.height) });
        int clicks = 0;
        button.AddClickCallback(() => clicks++);
        button.Show();

        // Two touches start together and the button follows the first. Touch 2 ending inside gives
        // no click, and touch 1 then ends at x = -50, outside, so the count is still 0. Touch 3
        // starts and ends inside and makes it 1.
        host.Touch(TouchKey.TouchStartKey, 1, (1, 100, 100), (2, 200, 200));
        host.Touch(TouchKey.TouchEndKey, 2, (2, 200, 200));
        int byAnotherTouch = clicks;
        host.Touch(TouchKey.TouchEndKey, 3, (1, -50, 100));
        int endedOutside = clicks;
        host.Touch(TouchKey.TouchStartKey, 4, (3, 100, 100));
        host.Touch(TouchKey.TouchEndKey, 5, (3, 110, 110));

        Assert.Equal((0, 0, 1), (byAnotherTouch, endedOutside, clicks));
        button.Hide();
        // A hidden button ignores a complete touch that would have clicked it before.
        host.Touch(TouchKey.TouchStartKey, 6, (4, 100, 100));
        host.Touch(TouchKey.TouchEndKey, 7, (4, 100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_destroyed_button_refuses_every_operation()
    {
        var button = SDKManager.Native!.CreareSimpleNativeButton(new SimpleNativeButtonParam { ScreenRect = new Rect(0, 0, 10, 10) });

        button.Destroy();
        // Using a destroyed button logs a line and doesn't throw, and it must not put the button
        // back in the list of shown ones.
        button.Show();

        Assert.Contains(Console.Lines, l => l.Message.Contains("异常调用,NativeButton已经被销毁", StringComparison.Ordinal));
        Assert.Empty(((ZarnNative)SDKManager.Native!).showSimpleNativeBtnList);
    }

    [Fact]
    public void Game_club_buttons_take_indexes_from_the_same_count_and_are_filed_nowhere()
    {
        var native = (ZarnNative)SDKManager.Native!;
        var param = new GameClubButtonParam { ScreenRect = new Rect(0, 0, 10, 10), wx_openlink = "link" };

        var club = (GameClubButton)native.CreateGameClubButton(param);
        // This call takes no index of its own: the club button has 1 and the simple button made
        // next gets 2, not 3.
        native.CreateWXGameClubButton(club, param);
        var simple = native.CreareSimpleNativeButton(new SimpleNativeButtonParam { ScreenRect = new Rect(0, 0, 10, 10) });

        Assert.Equal((1, 2), (club.Index, simple.Index));
        Assert.Equal([2], native.simpleNativeButtons.Keys);
    }
}
