using Engine;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>The default channel's simulated payment against the backend stand-in's pay callback.</summary>
public sealed class DefaultPaymentTests : DefaultChannelScope
{
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    /// <summary>
    /// The price is 600 here and in the product entry below; the callback must carry it as the text
    /// "600" in money.
    /// </summary>
    private readonly ZarnPayInfo payInfo = new() { OrderId = "ord-77", Price = 600, ProductName = "钻石", RoleInfo = new ZarnRoleInfo { RoleId = "r1" } };
    private readonly Dictionary<string, object?> product = new() { ["price"] = 600, ["name"] = "钻石" };

    public DefaultPaymentTests()
    {
        Start();
        // The channel choice's toast ("no native code") goes first: the payment's own toast is looked at.
        EngineObject.FindObjectOfType<ZarnTips>(true)?.Hide();
        ZarnSDKUrls.Pay_Callback_Url = backend.Url(Payback);
    }

    private static string Payback => SdkBootRoutes.CentrePath("1", "payback");

    public override void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The bool is what the tests assign to ZarnSDK.IsDebug; the text only labels the row.
    /// </summary>
    public static TheoryData<string, bool> Ways => new() { { "confirmation", false }, { "pay panel", true } };

    public static TheoryData<string, bool, string> Outcomes()
    {
        var data = new TheoryData<string, bool, string>();
        // Four kinds of reply, each paid in both ways, make eight rows.
        foreach (var reply in new[] { "status 1", "status 0", "not JSON", "refused" })
        {
            data.Add(reply, false, "confirmation");
            data.Add(reply, true, "pay panel");
        }
        return data;
    }

    // Pays and presses the way's confirming button.
    private void PayAndConfirm(bool debug)
    {
        // Set before Pay, because it decides which of the two windows opens.
        ZarnSDK.IsDebug = debug;
        Channel.Pay(payInfo, product);
        // Gives the window time to appear before its button is looked up.
        Frames();
        if (debug)
            Click(EngineObject.FindObjectOfType<DefaultSDKImp>(true)!.payBt!);
        else
            Click(EngineObject.FindObjectOfType<ZarnConfirmDialog>(true)!.confirmBt!);
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Only_a_pay_callback_reply_of_status_1_reports_the_purchase_as_paid(string reply, bool debug, string way)
    {
        switch (reply)
        {
            case "status 1": backend.AddPayback(SdkReply.Ok()); break;
            case "status 0": backend.AddPayback(SdkReply.Backend(0, "订单不存在")); break;
            case "not JSON": backend.AddPayback(SdkReply.NotJson()); break;
            // This address refuses the connection, so the payment fails without any reply and the
            // backend records no request.
            default: ZarnSDKUrls.Pay_Callback_Url = FreePort.RefusedUrl(Payback); break;
        }

        PayAndConfirm(debug);
        // Seen waits for either outcome and returns its index, so an unexpected failure shows up
        // in the comparison below and not as a timeout.
        var (code, text) = Events[Seen(ZarnSDKCode.Pay_Suc, ZarnSDKCode.Pay_Fail)];

        var expected = reply switch
        {
            "status 1" => (ZarnSDKCode.Pay_Suc, ZarnTextCode.PAY_SUC),
            "status 0" => (ZarnSDKCode.Pay_Fail, "订单不存在"),
            "not JSON" => (ZarnSDKCode.Pay_Fail, ZarnNetworkBean.ParseErrorMsg),
            _ => (ZarnSDKCode.Pay_Fail, "Cannot connect to destination host"),
        };
        Assert.Equal(expected, (code, text));
        // Rules out a second result after the first, such as a failure that follows a success.
        Assert.Single(Events, e => e.Code is ZarnSDKCode.Pay_Suc or ZarnSDKCode.Pay_Fail);
        Assert.Null(EngineObject.FindObjectOfType<DefaultSDKImp>(true));
        // The confirmation's road tells the player; the test panel's does not.
        Assert.Equal(debug ? null : code == ZarnSDKCode.Pay_Suc ? "支付成功" : "支付失败", TipText);
        if (reply != "refused")
        {
            var sent = backend.Last(Payback)!;
            Assert.Equal(("ord-77", "600"), (sent.Value("order_id"), sent.Value("money")));
            Assert.True(sent.SignatureValid, way);
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Nothing_is_reported_before_the_pay_callback_answers(string way, bool debug)
    {
        // The two seconds are the gap in which the test looks at the unanswered payment.
        backend.AddPayback(SdkReply.Ok().After(TimeSpan.FromSeconds(2)));

        PayAndConfirm(debug);
        // Waiting for the request first makes the empty event list mean something: the payment is
        // under way and still unreported.
        Until(() => backend.Hits(Payback) == 1, "the pay callback, " + way);
        Frames(10);

        Assert.Empty(Events);
        Assert.True(LoadingVisible);
        // Waits for the delayed reply; the loading display may go only after that.
        Seen(ZarnSDKCode.Pay_Suc);
        Assert.False(LoadingVisible);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Cancelling_reports_122_pay_cancel_and_posts_nothing(string way, bool debug)
    {
        // A success reply is ready, so a callback posted in spite of the cancel would be counted
        // and reported as paid.
        backend.AddPayback(SdkReply.Ok());
        ZarnSDK.IsDebug = debug;
        Channel.Pay(payInfo, product);
        Frames();

        if (debug)
            Click(EngineObject.FindObjectOfType<DefaultSDKImp>(true)!.cancelBt!);
        else
            Click(EngineObject.FindObjectOfType<ZarnConfirmDialog>(true)!.cancelBt!);
        // Leaves half a second for a stray request or a second result to turn up before the
        // checks.
        Run(0.5);

        Assert.Equal([(ZarnSDKCode.Pay_Fail, ZarnTextCode.PAY_CANCEL)], Events);
        Assert.Equal(0, backend.Hits(Payback));
        Assert.Equal(debug ? null : "支付已取消", TipText);
        Assert.Null(EngineObject.FindObjectOfType<DefaultSDKImp>(true));
        Assert.Null(EngineObject.FindObjectOfType<ZarnConfirmDialog>(true));
        Assert.NotNull(way);
    }

    // The index of the first result of one of the codes, once the dispatcher has seen it.
    private int Seen(params int[] codes)
    {
        Until(() => Events.Any(e => codes.Contains(e.Code)), "one of " + string.Join(", ", codes));
        // Finds the earliest match in the whole list, so a second call with the same code returns
        // the same index.
        return Events.FindIndex(e => codes.Contains(e.Code));
    }
}
