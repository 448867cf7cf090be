using System.Globalization;
using System.Text;
using Engine;
using QJSDKSpace;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The default channel's glue to the publisher account SDK and its test view: the pay panel (in debug mode), the
/// report panel and a plain login panel. Payment outside debug mode asks in the SDK's confirmation instead.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/DefaultChannel")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed partial class DefaultSDKImp : ZarnSingleUI<DefaultSDKImp>
{
    /// <summary>The product id the account SDK is initialised with.</summary>
    public const string AccountProductId = "1128";

    public GameObject? loginPanel;
    public InputField? phoneText;
    public InputField? pwdText;
    public Button? loginBt;
    public GameObject? payPanel;
    public ScrollRect? payTextPanel;
    public ScrollRect? reportTextPanel;
    public Text? productInfo;
    public Button? payBt;
    public Button? cancelBt;
    public GameObject? reportPanel;
    public Text? reportInfo;
    public Button? reportBt;
    public ZarnPayInfo? cachePayInfo;

    /// <summary>
    /// Initialises the account SDK; it answers 101 at once. A second initialisation (a retry after the backend
    /// failed the first) answers 101 too: the account SDK itself only logs then, and the retry would wait for ever.
    /// </summary>
    public static void Init()
    {
        bool standing = QJSDK.instance is { isInited: true };
        var callback = new QJSDKCallback
        {
            onInitSuc = ChannelSDKInitSuc,
            onInitFail = ChannelSDKInitFail,
            onLoginSuc = ChannelSDKLoginSuc,
            onLoginFail = ChannelSDKLoginFail,
        };
        QJSDKInterface.Instance().init(AccountProductId, string.Empty, callback);
        if (standing)
            ChannelSDKInitSuc();
    }

    /// <summary>Opens the account login view, at the backend's account service when the init reply names one.</summary>
    public static void Login()
    {
        if (!string.IsNullOrEmpty(ZarnSDKUrls.SY_Login_Url))
            QJConstants.BaseUrl = ZarnSDKUrls.SY_Login_Url;
        QJSDKInterface.Instance().login();
    }

    public static void ChannelSDKInitSuc() => Report(ZarnSDKCode.Init_Suc, ZarnTextCode.INIT_SUC);

    public static void ChannelSDKInitFail() => Report(ZarnSDKCode.Init_Fail, ZarnTextCode.INIT_FAIL);

    public static void ChannelSDKLoginSuc(string phone, string uid, string token) =>
        Report(ZarnSDKCode.Login_Suc, ZarnJson.Serialize(new Dictionary<string, object?> { ["username"] = phone, ["uid"] = uid, ["token"] = token }));

    public static void ChannelSDKLoginFail(string msg) => Report(ZarnSDKCode.Login_Fail, msg);

    /// <summary>
    /// Pays for an order the backend has created: in debug mode the pay panel decides; otherwise the confirmation
    /// asks "确定花费…元购买…？" and this view closes. A product without an integer "price" is an error raised to the
    /// caller.
    /// </summary>
    public void Pay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic)
    {
        cachePayInfo = payInfo;
        if (ZarnSDK.IsDebug)
        {
            ShowPay(payInfo, productDic);
            return;
        }
        string tips;
        ZarnConfirmDialog confirm;
        try
        {
            tips = ConfirmText(productDic);
            confirm = ZarnConfirmDialog.Instance ?? throw new InvalidOperationException("The SDK confirmation cannot be made.");
        }
        catch
        {
            Hide();
            throw;
        }
        confirm.SetTips(tips, () =>
        {
            Report(ZarnSDKCode.Pay_Fail, ZarnTextCode.PAY_CANCEL);
            ShowTips(ZarnTextCode.PAY_CANCEL);
        }, () => PostPayback(payInfo, showTips: true));
        Hide();
    }

    /// <summary>Fills and shows the pay panel with the purchase and its role, scrolled to the top.</summary>
    public void ShowPay(ZarnPayInfo payInfo, Dictionary<string, object?>? productDic)
    {
        ViewParts.SetActive(payPanel?.transform, true);
        ViewParts.SetActive(loginPanel?.transform, false);
        ViewParts.SetActive(reportPanel?.transform, false);
        var text = new StringBuilder("您正在进行购买操作，购买商品信息如下：").Append('\n');
        AppendLines(text, ProductFields(payInfo));
        text.Append('\n').Append("角色信息如下：").Append('\n');
        AppendLines(text, RoleFields(payInfo.RoleInfo ?? new ZarnRoleInfo()));
        ViewParts.SetText(productInfo, text.ToString());
        ScrollToTop(payTextPanel);
    }

    /// <summary>Fills and shows the report panel with the role, scrolled to the top.</summary>
    public void ShowReport(ZarnRoleInfo roleInfo)
    {
        ViewParts.SetActive(reportPanel?.transform, true);
        ViewParts.SetActive(loginPanel?.transform, false);
        ViewParts.SetActive(payPanel?.transform, false);
        var text = new StringBuilder("您正在进行数据提交，数据内容如下：：").Append('\n');
        AppendLines(text, RoleFields(roleInfo));
        ViewParts.SetText(reportInfo, text.ToString());
        ScrollToTop(reportTextPanel);
    }

    /// <summary>Closes the view: its panels go and it is destroyed.</summary>
    public void Hide()
    {
        ViewParts.SetActive(loginPanel?.transform, false);
        ViewParts.SetActive(payPanel?.transform, false);
        ViewParts.SetActive(reportPanel?.transform, false);
        DestroySelf();
    }

    protected override void Awake()
    {
        loginPanel = ViewParts.Find<RectTransform>(this, "LoginPanel")?.gameObject;
        payPanel = ViewParts.Find<RectTransform>(this, "PayPanel")?.gameObject;
        phoneText = ViewParts.Find<InputField>(this, "LoginPanel/PhoneLine/PhoneInput");
        pwdText = ViewParts.Find<InputField>(this, "LoginPanel/PwdLine/PwdInput");
        loginBt = ViewParts.Find<Button>(this, "LoginPanel/Button");
        payTextPanel = ViewParts.Find<ScrollRect>(this, "PayPanel/TextPanel");
        productInfo = ViewParts.Find<Text>(this, "PayPanel/TextPanel/Text");
        payBt = ViewParts.Find<Button>(this, "PayPanel/PayConfirm");
        cancelBt = ViewParts.Find<Button>(this, "PayPanel/CancelBt");
        reportPanel = ViewParts.Find<RectTransform>(this, "ReportPanel")?.gameObject;
        reportInfo = ViewParts.Find<Text>(this, "ReportPanel/TextPanel/Text");
        reportBt = ViewParts.Find<Button>(this, "ReportPanel/Button");
        reportTextPanel = ViewParts.Find<ScrollRect>(this, "ReportPanel/TextPanel");
        loginBt?.onClick.AddListener(OnLoginClick);
        payBt?.onClick.AddListener(OnPayClick);
        cancelBt?.onClick.AddListener(OnPayCancelClick);
        reportBt?.onClick.AddListener(OnReportClick);
    }

    private void OnPayClick()
    {
        var payInfo = cachePayInfo;
        Hide();
        if (payInfo != null)
            PostPayback(payInfo, showTips: false);
    }

    private void OnPayCancelClick()
    {
        Report(ZarnSDKCode.Pay_Fail, ZarnTextCode.PAY_CANCEL);
        Hide();
    }

    private void OnReportClick()
    {
        Report(ZarnSDKCode.Report_Game_Role_Info_Suc, ZarnSDKDefault.ReportSuc);
        Hide();
    }

    // A test login without the account service: the phone's and password's hashes stand for the account.
    private void OnLoginClick()
    {
        // Blankness is judged trimmed; what is stored and hashed is the text as typed.
        string phone = phoneText ? phoneText!.text ?? string.Empty : string.Empty;
        string pwd = pwdText ? pwdText!.text ?? string.Empty : string.Empty;
        if (string.IsNullOrWhiteSpace(phone) || string.IsNullOrWhiteSpace(pwd))
        {
            var dialog = ZarnDialog.Instance;
            if (dialog == null)
                return;
            dialog.SetAll("提示", "账号或密码不能为空！", "取消", "确定");
            dialog.Show();
            return;
        }
        // Both keys hold the phone: the password itself is never stored.
        MyPlayerPrefs.SetString("DefaultPhone", phone);
        MyPlayerPrefs.SetString("DefaultPwd", phone);
        MyPlayerPrefs.Save();
        Report(ZarnSDKCode.Login_Suc, ZarnJson.Serialize(new Dictionary<string, object?> { ["uid"] = ZarnUtils.MD5(phone), ["token"] = ZarnUtils.MD5(pwd) }));
        Hide();
    }

    private static void Report(int code, string data) => ZarnSDKBridge.GetInstance().OnPCResult(code, data);

    private static void ShowTips(string key) => ZarnTips.Instance?.ShowTips(key);

    private static void ScrollToTop(ScrollRect? panel)
    {
        if (panel)
            panel!.verticalNormalizedPosition = 1f;
    }

    private static void AppendLines(StringBuilder text, IEnumerable<(string Name, string? Value)> fields)
    {
        foreach (var (name, value) in fields)
            text.Append(name).Append('=').Append(value).Append('\n');
    }

    // "确定花费" + the price in yuan without trailing zeros (600 cents: 6, 99: 0.99) + "元购买" + the name + "？".
    private static string ConfirmText(Dictionary<string, object?>? productDic)
    {
        if (productDic == null || !productDic.TryGetValue("price", out var price)
            || !int.TryParse(ZarnUtils.Text(price), NumberStyles.Integer, CultureInfo.InvariantCulture, out int cents))
            throw new FormatException("The product has no integer \"price\".");
        string yuan = (cents / 100m).ToString("0.##", CultureInfo.InvariantCulture);
        return "确定花费" + yuan + "元购买" + ZarnUtils.Text(productDic.GetValueOrDefault("name")) + "？";
    }
}
