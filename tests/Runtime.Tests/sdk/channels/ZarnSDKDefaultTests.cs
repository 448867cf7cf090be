/*
 * Exercises the default channel, which answers SDK calls itself with dialogs, panels and canned
 * events. Each test calls Start first, acts through Channel or the ZarnSDK facade, lets frames
 * pass so that views appear, and then clicks buttons. Results are read from the event list as
 * pairs of code and data, from the text on the views, and from the console. Where a user must
 * choose, the state is checked before the click as well as after it, since opening a view may not
 * answer anything yet.
 */
using Engine;
using QJSDKSpace;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>The default channel's own answers, its dialogs and the start of its payment.</summary>
public sealed class ZarnSDKDefaultTests : DefaultChannelScope
{
    /// <summary>
    /// The scene is searched again on each access, so a test that still needs the dialog after a
    /// click keeps it in a local.
    /// </summary>
    private static ZarnDialog? OpenDialog => EngineObject.FindObjectOfType<ZarnDialog>(true);

    /// <summary>
    /// The caption is the Text on the button's first child; a prefab with another child in front
    /// would break this lookup.
    /// </summary>
    private static string Label(Button? button) => button!.transform.GetChild(0).GetComponent<Text>()!.text;

    [Fact]
    public void It_is_the_channel_of_this_desktop_and_answers_its_queries_itself()
    {
        Start();
        var channel = Channel;

        Assert.True(channel.CheckChannelNative());
        Assert.False(ZarnSDK.SwitchLogin());
        Assert.Equal("SubChannelId", ZarnSDK.GetSubChannelId());
        Assert.Equal("1", ZarnSDK.GetChannelId());
        Assert.Empty(channel.GetSDKExtension()!);
        Assert.Equal("", channel.GetZarnSDKParam(ZarnSDKAndroid.AppKeyParam));
        Assert.Equal("http://127.0.0.1:8090/api/p1/init/o_system/android", channel.GetInitUrl());
    }

    [Theory]
    [InlineData("left", true)]
    [InlineData("right", false)]
    public void Logout_asks_first_and_only_leaving_forgets_auto_login_and_answers_161(string button, bool leaves)
    {
        Start();
        // The key is planted so that its fate shows the outcome: leaving removes it, staying keeps
        // it.
        MyPlayerPrefs.SetInt(QJLoginView.AutoLoginKey, 1);

        Assert.True(Channel.Logout());
        Frames();
        var dialog = OpenDialog!;
        Assert.Equal(("退出游戏", ZarnSDKDefault.LogoutMessage), (dialog.titleText!.text, dialog.messageText!.text));
        Assert.Equal(("去意已决", "留下看看"), (Label(dialog.leftBtn), Label(dialog.rightBtn)));
        // Logout has already returned true, which means only that the request was taken; the event
        // has to wait for the user's choice.
        Assert.DoesNotContain(Events, e => e.Code == ZarnSDKCode.Logout_Suc);

        Click(button == "left" ? dialog.leftBtn! : dialog.rightBtn!);

        // The local still holds a reference, so this relies on the engine object's conversion to
        // bool, which turns false once the dialog is destroyed.
        Assert.False(dialog);
        Assert.Equal(leaves ? [(ZarnSDKCode.Logout_Suc, ZarnTextCode.LOGOUT_SUC)] : [], Events.Where(e => e.Code == ZarnSDKCode.Logout_Suc));
        Assert.Equal(!leaves, MyPlayerPrefs.HasKey(QJLoginView.AutoLoginKey));
    }

    [Theory]
    [InlineData("left", true)]
    [InlineData("right", false)]
    public void Exit_asks_first_and_only_leaving_quits(string button, bool quits)
    {
        Start();

        Assert.True(ZarnSDK.Exit());
        Frames();
        var dialog = OpenDialog!;
        Assert.Equal((ZarnSDKDefault.ExitTitle, ZarnSDKDefault.ExitMessage), (dialog.titleText!.text, dialog.messageText!.text));
        // Checked before the click too, because showing the question may not request the quit.
        Assert.False(Engine.Host.QuitRequested);

        Click(button == "left" ? dialog.leftBtn! : dialog.rightBtn!);

        Assert.Equal(quits, Engine.Host.QuitRequested);
    }

    [Theory]
    [InlineData(ZarnSDKDefaultExtend.SampleName, ZarnSDKDefaultExtend.SampleAnswer)]
    [InlineData("openShop", "调用扩展方法【openShop】成功，参数列表：{\"page\":\"gems\",\"n\":2}")]
    public void An_extension_call_answers_null_and_raises_151_with_its_canned_text(string name, string text)
    {
        Start();

        // The direct answer is null for both names, and the text arrives separately as an event.
        // For openShop it is built from the name and the arguments as JSON in insertion order; the
        // sample name gives its fixed text whatever the arguments.
        Assert.Null(ZarnSDK.ExtendFunc(name, new Dictionary<string, object?> { ["page"] = "gems", ["n"] = 2 }));

        Assert.Equal(text, Await(ZarnSDKCode.Extend_Fuc_Suc));
    }

    [Fact]
    public void A_role_report_is_written_to_the_console_and_answers_1601()
    {
        Start();
        // VipLevel and Power are left unset on purpose of the expected line, which prints them as
        // 0 instead of skipping them.
        var role = new ZarnRoleInfo { RoleId = "r1", RoleLevel = "3", RoleName = "阿明", ServerId = "s1", ServerName = "一服", CreateRoleTime = "100", Extra = "x", MoneyNum = 7 };

        Channel.ReportRoleInfoToChannel(role);

        Assert.Contains(Console.Lines, l => l.Message ==
            "您正在进行数据提交，数据内容：RoleId=r1 RoleLevel=3 RoleName=阿明 ServerId=s1 ServerName=一服 VipLevel=0 Power=0 CreateRoleTime=100 Extra=x MoneyNum=7 ");
        // Single also fails when a second event is raised, so the report answers exactly once.
        Assert.Equal((ZarnSDKCode.Report_Game_Role_Info_Suc, ZarnSDKDefault.ReportSuc), Events.Single());
    }

    [Fact]
    public void The_product_list_is_answered_unchanged()
    {
        Start();
        const string list = "{\"product_list\":[{\"id\":\"p1\",\"price\":600}]}";

        // The list is compared as text, so a channel that parsed it and wrote it back with another
        // key order or spacing would fail.
        Channel.DealProductList(list);

        Assert.Equal((ZarnSDKCode.Get_Product_List_Suc, list), Events.Single());
    }

    /// <summary>
    /// Prices are counted in hundredths of a yuan: 610 becomes 6.1 and 600 becomes 6, without
    /// ".00". The last row passes the price as text, which is accepted as long as it is an integer.
    /// </summary>
    [Theory]
    [InlineData(1, "0.01")]
    [InlineData(99, "0.99")]
    [InlineData(600, "6")]
    [InlineData(610, "6.1")]
    [InlineData("12345", "123.45")]
    public void The_confirmation_names_the_price_in_yuan_without_trailing_zeros(object price, string yuan)
    {
        Start();

        // The order's own Price is 1 while the product map carries the price of the row. With 600
        // the dialog must say 6 and not 0.01, so the text comes from the map.
        Channel.Pay(new ZarnPayInfo { OrderId = "o1", Price = 1 }, new Dictionary<string, object?> { ["price"] = price, ["name"] = "钻石" });
        Frames();

        var confirm = EngineObject.FindObjectOfType<ZarnConfirmDialog>(true)!;
        Assert.Equal("确定花费" + yuan + "元购买钻石？", confirm.tips!.text);
        // Outside debug mode only the confirmation appears, without the pay panel, and nothing is
        // answered until the user decides.
        Assert.Null(EngineObject.FindObjectOfType<DefaultSDKImp>(true));
        Assert.Empty(Events);
    }

    [Fact]
    public void A_product_without_an_integer_price_is_an_error_to_the_caller_and_leaves_no_view()
    {
        Start();

        // "6.5" is a number but no integer, so parsing throws. The exception reaches the caller of
        // Pay instead of becoming a payment event.
        Assert.Throws<FormatException>(() => Channel.Pay(new ZarnPayInfo(), new Dictionary<string, object?> { ["price"] = "6.5" }));

        // Neither kind of payment view may remain after the throw, or the player would face a
        // dialog for a purchase that never began.
        Assert.Null(EngineObject.FindObjectOfType<DefaultSDKImp>(true));
        Assert.Null(EngineObject.FindObjectOfType<ZarnConfirmDialog>(true));
    }

    [Fact]
    public void In_debug_mode_the_pay_panel_shows_the_purchase_and_waits_for_a_button()
    {
        Start();
        // The debug switch makes Pay open the panel instead of the confirmation, so it has to be
        // set before the call.
        ZarnSDK.IsDebug = true;
        var role = new ZarnRoleInfo { RoleId = "r1", RoleLevel = "3", RoleName = "n", ServerId = "s1", ServerName = "sn", CreateRoleTime = "9", Extra = "e", MoneyNum = 5 };
        var pay = new ZarnPayInfo { CpOrderId = "cp1", CpExtra = "ce", BuyNum = 1, CoinNum = 60, OrderId = "o1", Price = 600, ProductId = "p1", ProductName = "钻石", ProductDesc = "d", RoleInfo = role };

        Channel.Pay(pay, new Dictionary<string, object?> { ["price"] = 600, ["name"] = "钻石" });
        // Gives the view time to be laid out and scrolled before its position is read.
        Run(2);

        var view = EngineObject.FindObjectOfType<DefaultSDKImp>(true)!;
        Assert.Equal((true, false, false), (view.payPanel!.activeSelf, view.loginPanel!.activeSelf, view.reportPanel!.activeSelf));
        Assert.Equal(
            "您正在进行购买操作，购买商品信息如下：\nCpOrderId=cp1\nCpExtra=ce\nBuyNum=1\nCoinNum=60\nOrderId=o1\nPrice=600\nProductId=p1\nProductName=钻石\nProductDesc=d\n\n" +
            "角色信息如下：\nRoleId=r1\nRoleLevel=3\nRoleName=n\nServerId=s1\nServerName=sn\nVipLevel=0\nPower=0\nCreateRoleTime=9\nExtra=e\nMoneyNum=5\n",
            view.productInfo!.text);
        // In a scroll view 1 is the top, so a long purchase text opens at its first line; three
        // decimals allow for rounding.
        Assert.Equal(1f, view.payTextPanel!.verticalNormalizedPosition, 3);
        Assert.Null(EngineObject.FindObjectOfType<ZarnConfirmDialog>(true));
        Assert.Empty(Events);
    }

    [Fact]
    public void The_report_panel_shows_the_role_and_its_button_answers_1601()
    {
        Start();
        var view = DefaultSDKImp.Instance!;
        // This opens the view directly. ReportRoleInfoToChannel, by contrast, writes to the
        // console and answers at once, without waiting for a button.
        view.ShowReport(new ZarnRoleInfo { RoleId = "r1" });
        Frames();

        // Only RoleId is set, and the null RoleLevel still gets its line with nothing after the
        // equals sign.
        Assert.StartsWith("您正在进行数据提交，数据内容如下：：\nRoleId=r1\nRoleLevel=\n", view.reportInfo!.text);
        Click(view.reportBt!);

        Assert.False(view);
        Assert.Equal((ZarnSDKCode.Report_Game_Role_Info_Suc, ZarnSDKDefault.ReportSuc), Events.Single());
    }

    /// <summary>
    /// Each row leaves one of the two fields blank, and a single space counts as blank just like
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(" ", "secret")]
    [InlineData("13800138000", "")]
    public void The_test_login_panel_refuses_a_blank_account_or_password(string phone, string pwd)
    {
        Start();
        var view = DefaultSDKImp.Instance!;
        // The test switches the panel on by hand and never calls Login, so only the panel's own
        // button logic is under test.
        view.loginPanel!.SetActive(true);
        (view.phoneText!.text, view.pwdText!.text) = (phone, pwd);
        Frames();

        Click(view.loginBt!);

        Assert.Equal("账号或密码不能为空！", OpenDialog!.messageText!.text);
        // The view stays open behind the message, so the user can correct the entry.
        Assert.True(view);
        Assert.Empty(Events);
    }

    /// <summary>
    /// The second row has white space around both values. It is kept in the hashes and in the
    /// stored phone, although the blank check treats white space alone as empty.
    /// </summary>
    [Theory]
    [InlineData("13800138000", "secret")]
    [InlineData(" 13800138000 ", " secret\t")]
    public void The_test_login_panel_answers_111_with_hashes_of_the_text_as_typed_and_stores_only_the_phone(string phone, string pwd)
    {
        Start();
        var view = DefaultSDKImp.Instance!;
        view.loginPanel!.SetActive(true);
        (view.phoneText!.text, view.pwdText!.text) = (phone, pwd);
        Frames();

        Click(view.loginBt!);

        Assert.False(view);
        // Both keys hold the phone as typed, so the password is found under neither of them.
        Assert.Equal((MyPlayerPrefs.GetString("DefaultPhone"), MyPlayerPrefs.GetString("DefaultPwd")), (phone, phone));
        // The uid depends only on the phone and the token only on the password, so the same phone
        // keeps its uid when the password changes.
        Assert.Equal($"{{\"uid\":\"{ZarnUtils.MD5(phone)}\",\"token\":\"{ZarnUtils.MD5(pwd)}\"}}", Events.Single(e => e.Code == ZarnSDKCode.Login_Suc).Data);
    }

    [Fact]
    public void A_production_channel_id_in_the_settings_fails_initialisation_with_102_naming_the_setting()
    {
        // The setting is changed before Start, so the whole start and initialisation run with the
        // rejected id.
        ZarnConfigManager.Instance.ConfigScriptable.channelId = "1001";
        Start();

        ZarnSDK.Init(false, "");

        Assert.Equal("初始化失败", Await(ZarnSDKCode.Init_Fail));
        Assert.DoesNotContain(Listener.Heard, h => h.Code == ZarnSDKCode.Init_Suc);
        // The event carries only a general failure text, so the console line is what tells a
        // developer which setting holds which value.
        Assert.Contains(Console.Lines, l => l.Message.Contains("channelId") && l.Message.Contains("\"1001\""));
        Assert.Contains(Console.Lines, l => l.Message.Contains("此接口不应该被调用到，请检查代码。GetZarnCenterDomain"));
        // The failure comes before the account SDK has an instance.
        Assert.Null(QJSDK.instance);
    }

    // The account SDK itself only logs a second initialisation; the channel still answers it, or a retry after the
    // backend failed the first would wait for ever.
    [Fact]
    public void A_second_initialisation_answers_101_again_and_its_new_canvas_takes_the_views_after()
    {
        Start();

        Channel.InitSDK();
        // Taken between the two calls, because the second one replaces the canvas and the first
        // could not be compared afterwards.
        var first = QJUI.GetInstance().getCanvas();
        Channel.InitSDK();

        Assert.Equal([(ZarnSDKCode.Init_Suc, ZarnTextCode.INIT_SUC), (ZarnSDKCode.Init_Suc, ZarnTextCode.INIT_SUC)], Events.Where(e => e.Code == ZarnSDKCode.Init_Suc));
        Assert.Contains(Console.Lines, l => l.Message == "QJSDK is inited");
        Assert.NotSame(first, QJUI.GetInstance().getCanvas());
        // Views fetched after the second call must hang under the new canvas; one kept on the old
        // canvas would be lost with it.
        Assert.Same(QJUI.GetInstance().getCanvas()!.transform, QJTips.GetInstance().transform.parent);
    }

    [Fact]
    public void The_account_sdks_font_goes_to_every_text_of_the_views_made_after_it_is_set()
    {
        Start();
        Channel.InitSDK();
        var font = new Font("AccountFont");

        // Set after InitSDK but before the dialog and the login view are first asked for, as the
        // font reaches views when they are made.
        QJUI.GetInstance().Font = font;

        Assert.All(ZarnDialog.Instance!.GetComponentsInChildren<Text>(true), t => Assert.Same(font, t.font));
        Assert.All(QJLoginView.GetInstance().GetComponentsInChildren<Text>(true), t => Assert.Same(font, t.font));
    }
}
