using Engine;

namespace QJSDKSpace;

/// <summary>The password reset view: phone, SMS code and new password; closing or resetting returns to the login view.</summary>
public sealed class QJResetView : QJAccountView<QJResetView>
{
    public Button? closeBt;
    public InputField? phoneInput;
    public InputField? captchaInput;
    public Button? captchaBt;
    public InputField? pwdInput;
    public Button? resetBt;
    public Button? cancelBt;

    public static QJResetView GetInstance() => Open("QJResetView");

    protected override void Awake()
    {
        closeBt = Part<Button>("bg/QJ_Reset_CloseBt");
        phoneInput = Part<InputField>("bg/QJ_Reset_PhoneItem/Input");
        captchaInput = Part<InputField>("bg/QJ_Reset_CaptchaItem/Input");
        captchaBt = Part<Button>("bg/QJ_Reset_PhoneItem/CaptchaBT");
        pwdInput = Part<InputField>("bg/QJ_Reset_PwdItem/Input");
        resetBt = Part<Button>("bg/QJ_Reset_ResetBt");
        cancelBt = Part<Button>("bg/QJ_Reset_CancelBt");
    }

    protected override void Start()
    {
        closeBt!.onClick.AddListener(BackToLogin);
        cancelBt!.onClick.AddListener(BackToLogin);
        captchaBt!.onClick.AddListener(() => SendCode(phoneInput, "pwdcode", logReplies: false));
        resetBt!.onClick.AddListener(OnReset);
        InitInputs();
    }

    private void OnReset()
    {
        string phone = QJUtils.getText(phoneInput);
        string code = QJUtils.getText(captchaInput);
        string pwd = QJUtils.getText(pwdInput);
        if (!CheckPhone(phone))
            return;
        if (!QJUtils.checkCaptcha(code))
        {
            showTips("验证码格式有误");
            return;
        }
        if (!QJUtils.checkPwd(pwd))
        {
            showTips(QJRegistView.PwdRuleTip);
            return;
        }
        var query = new Dictionary<string, string> { ["phone"] = phone, ["pwd"] = QJEncrypts.md5(pwd), ["code"] = code };
        Send(QJConstants.changePwdUrl, query, logReplies: false, _ =>
        {
            closing = true;
            QJUtils.saveUser(phone, pwd);
            showTips("重置密码成功", ReturnToLogin);
        });
    }
}
