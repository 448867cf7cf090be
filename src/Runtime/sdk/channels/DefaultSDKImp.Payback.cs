using Engine;

namespace ZarnSpace;

// The simulated payment's settlement and the panels' field lines.
public sealed partial class DefaultSDKImp
{
    /// <summary>
    /// Posts {"order_id", "money"} to the backend's pay callback and answers 121 only when it replies with status 1;
    /// otherwise 122 with the reply's "msg" or the transport's error.
    /// </summary>
    public static void PostPayback(ZarnPayInfo payInfo, bool showTips)
    {
        var form = new Dictionary<string, object?> { ["order_id"] = payInfo.OrderId, ["money"] = payInfo.Price };
        ZarnNetwork.Instance!.DoPost(ZarnSDKUrls.Pay_Callback_Url, form, result =>
        {
            Debug.Log("pay callback: " + ZarnLogMask.Text(result));
            var bean = ZarnNetworkBean.Parse(result);
            if (bean.IsSuccess())
                Settled(ZarnSDKCode.Pay_Suc, ZarnTextCode.PAY_SUC, showTips);
            else
                Settled(ZarnSDKCode.Pay_Fail, bean.GetMsg(), showTips);
        }, error =>
        {
            Debug.Log("pay callback: " + error);
            Settled(ZarnSDKCode.Pay_Fail, error, showTips);
        }, true, true);
    }

    /// <summary>The purchase lines of the pay panel, in their order.</summary>
    public static IEnumerable<(string Name, string? Value)> ProductFields(ZarnPayInfo p) =>
    [
        ("CpOrderId", p.CpOrderId), ("CpExtra", p.CpExtra), ("BuyNum", Text(p.BuyNum)), ("CoinNum", Text(p.CoinNum)),
        ("OrderId", p.OrderId), ("Price", Text(p.Price)), ("ProductId", p.ProductId), ("ProductName", p.ProductName),
        ("ProductDesc", p.ProductDesc),
    ];

    /// <summary>The role lines of the panels and the role report, in their order.</summary>
    public static IEnumerable<(string Name, string? Value)> RoleFields(ZarnRoleInfo r) =>
    [
        ("RoleId", r.RoleId), ("RoleLevel", r.RoleLevel), ("RoleName", r.RoleName), ("ServerId", r.ServerId),
        ("ServerName", r.ServerName), ("VipLevel", r.VipLevel), ("Power", r.Power), ("CreateRoleTime", r.CreateRoleTime),
        ("Extra", r.Extra), ("MoneyNum", Text(r.MoneyNum)),
    ];

    private static void Settled(int code, string text, bool showTips)
    {
        Report(code, text);
        if (showTips)
            ShowTips(code == ZarnSDKCode.Pay_Suc ? ZarnTextCode.PAY_SUC : ZarnTextCode.PAY_FAIL);
    }

    private static string Text(int value) => ZarnUtils.Text(value);
}
