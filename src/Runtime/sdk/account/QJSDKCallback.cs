namespace QJSDKSpace;

/// <summary>What the account SDK tells its host: initialisation, login, balance and charge outcomes.</summary>
public sealed class QJSDKCallback
{
    public delegate void OnInitSuc();

    public delegate void OnInitFail();

    public delegate void OnLoginSuc(string phone, string uid, string token);

    public delegate void OnLoginFail(string msg);

    public delegate void OnGetBalanceSuc(string money);

    public delegate void OnGetBalanceFail(string msg);

    public delegate void OnChargeSuc(string orderId);

    public delegate void OnChargeFail(string msg);

    public OnInitSuc? onInitSuc;
    public OnInitFail? onInitFail;
    public OnLoginSuc? onLoginSuc;
    public OnLoginFail? onLoginFail;
    public OnGetBalanceSuc? onGetBalanceSuc;
    public OnGetBalanceFail? onGetBalanceFail;
    public OnChargeSuc? onChargeSuc;
    public OnChargeFail? onChargeFail;
}
