/*
 * Creates an account from a phone and password, then goes back to the login view. Awake finds the
 * controls and Start wires them, hiding the agreement panel until it is asked for. OnRegist checks
 * the agreement, the repeated password and the password rule in that order, stopping at the first
 * failure with a toast, and only then uses the inherited Send. The close and cancel buttons leave
 * through BackToLogin, which closing blocks once registration has succeeded.
 */
using Engine;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>
/// The register view: phone, password and its confirmation, the SMS code button and the user agreement, which
/// must be accepted. Closing or registering returns to the login view.
/// </summary>
public sealed class QJRegistView : QJAccountView<QJRegistView>
{
    public const string PwdRuleTip = "密码不符合要求，请使用6-12位数字或字母";

    public Button? closeBt;
    public Button? captchaBt;
    public Button? protocolBt;
    public Button? registBt;
    public GameObject? protocolRoot;
    public InputField? phoneInput;
    public InputField? pwdInput;
    /// <summary>
    /// Despite its name this holds the repeated password: OnRegist compares it with pwdInput and
    /// sends no SMS code.
    /// </summary>
    public InputField? captchaInput;
    public Toggle? protocolCheckBox;
    public Button? registCancelBt;
    public Button? protocalCloseBt;
    public Button? protocalConfirmBt;

    public static QJRegistView GetInstance() => Open("QJRegistView");

    protected override void Awake()
    {
        closeBt = Part<Button>("bg/QJ_Regist_CloseBt");
        captchaBt = Part<Button>("bg/QJ_Regist_PhoneItem/CaptchaBT");
        protocolBt = Part<Button>("bg/QJ_Regist_ProtocolCheck/Button");
        registBt = Part<Button>("bg/QJ_Regist_RegistBt");
        // Looked up through its RectTransform, since a GameObject is not itself a component.
        protocolRoot = Part<RectTransform>("QJ_Regist_ProtocolRoot").gameObject;
        phoneInput = Part<InputField>("bg/QJ_Regist_PhoneItem/Input");
        pwdInput = Part<InputField>("bg/QJ_Regist_PwdItem/Input");
        captchaInput = Part<InputField>("bg/QJ_Regist_CaptchaItem/Input");
        protocolCheckBox = Part<Toggle>("bg/QJ_Regist_ProtocolCheck");
        registCancelBt = Part<Button>("bg/QJ_Regist_CancelBt");
        protocalCloseBt = Part<Button>("QJ_Regist_ProtocolRoot/QJ_Regist_Protocal_CloseBt");
        protocalConfirmBt = Part<Button>("QJ_Regist_ProtocolRoot/QJ_Regist_Protocal_ConfirmBt");
        Part<ScrollRect>("QJ_Regist_ProtocolRoot/ContentPanel");
    }

    protected override void Start()
    {
        closeBt!.onClick.AddListener(BackToLogin);
        registCancelBt!.onClick.AddListener(BackToLogin);
        captchaBt!.onClick.AddListener(() => SendCode(phoneInput, "reg", logReplies: true));
        protocolBt!.onClick.AddListener(OnShowProtocol);
        protocalCloseBt!.onClick.AddListener(() => protocolRoot!.SetActive(false));
        protocalConfirmBt!.onClick.AddListener(() =>
        {
            protocolRoot!.SetActive(false);
            // Confirming also ticks the agreement that OnRegist requires; the panel's close button
            // leaves the tick as it was.
            protocolCheckBox!.isOn = true;
        });
        registBt!.onClick.AddListener(OnRegist);
        protocolRoot!.SetActive(false);
        InitInputs();
    }

    private void OnShowProtocol()
    {
        protocolRoot!.SetActive(true);
        // A normalized vertical position of 1 is the top, so each opening starts at the beginning
        // of the text.
        protocolRoot.transform.Find("ContentPanel")!.GetComponent<ScrollRect>()!.normalizedPosition = new Vector2(1, 1);
        // Only the non-landscape layout gets this size; landscape keeps the panel's own.
        if (!ZarnConfigManager.Instance.IsLandscape())
            ((RectTransform)protocolRoot.transform).sizeDelta = new Vector2(620, 580);
    }

    private void OnRegist()
    {
        if (!protocolCheckBox!.isOn)
        {
            showTips("请勾选同意用户协议");
            return;
        }
        string phone = QJUtils.getText(phoneInput);
        string pwd = QJUtils.getText(pwdInput);
        if (pwd != QJUtils.getText(captchaInput))
        {
            showTips("两次密码不一致");
            return;
        }
        // The reset view's rule: an account must not be created with a password it could never be reset to.
        if (!QJUtils.checkPwd(pwd))
        {
            showTips(PwdRuleTip);
            return;
        }
        var query = new Dictionary<string, string>
        {
            ["account"] = phone,
            ["pwd"] = QJEncrypts.md5(pwd),
            ["channel_id"] = ZarnSDK.GetChannelId() ?? string.Empty,
        };
        // The reply's data is ignored: status 1 alone counts as registered, and the player still
        // has to log in.
        Send(QJConstants.registerUrl, query, logReplies: true, _ =>
        {
            closing = true;
            // Stored before the login view opens, because its Start reads the remembered account
            // to fill its inputs, and submits it straight away if auto-login is on.
            QJUtils.saveUser(phone, pwd);
            // ReturnToLogin is used because BackToLogin would return at once now that closing is
            // true, leaving this view open.
            showTips("注册成功", ReturnToLogin);
        });
    }
}
