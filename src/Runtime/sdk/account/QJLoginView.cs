/*
 * Signs the player in against the account service and passes the outcome to the SDK callback.
 * Awake finds the controls; Start attaches the handlers, fills in the stored account and, if the
 * auto-login key exists, submits at once through the same OnLogin as the button. The inherited
 * Send runs the request and calls back only for a status-1 reply, whose user id and token go into
 * QJUser before the callback reads them. The inherited closing flag makes later clicks no-ops once
 * a login has succeeded or been cancelled.
 */
using System.Globalization;
using Engine;
using WebGLAdapter;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>
/// The login view: phone and password, pre-filled from the remembered account, the auto-login switch, and the ways
/// to registration and password reset. It ends in exactly one of the callback's login success and "登录取消".
/// </summary>
public sealed class QJLoginView : QJAccountView<QJLoginView>
{
    /// <summary>
    /// The presence of the key is the setting: Start tests only HasKey, so switching off has to
    /// delete it, not store 0.
    /// </summary>
    public const string AutoLoginKey = "QJ_AUTO_LOGIN";
    public const string Cancelled = "登录取消";

    public InputField? phoneInput;
    public InputField? pwdInput;
    public Button? registBt;
    public Button? loginBt;
    public Button? resetBt;
    public Button? cancelBt;
    public Toggle? autoLoginTog;

    public static QJLoginView GetInstance() => Open("QJLoginView");

    protected override void Awake()
    {
        phoneInput = Part<InputField>("bg/QJ_Login_AccountItem/Input");
        pwdInput = Part<InputField>("bg/QJ_Login_PwdItem/Input");
        registBt = Part<Button>("bg/QJ_Login_RegistBt");
        loginBt = Part<Button>("bg/QJ_Login_LoginBt");
        resetBt = Part<Button>("bg/QJ_Login_ResetBt");
        cancelBt = Part<Button>("bg/QJ_Cancel");
        autoLoginTog = Part<Toggle>("bg/QJ_Login_AutoLoginTog");
    }

    protected override void Start()
    {
        registBt!.onClick.AddListener(OnRegist);
        loginBt!.onClick.AddListener(OnLogin);
        resetBt!.onClick.AddListener(OnReset);
        cancelBt!.onClick.AddListener(OnCancel);
        autoLoginTog!.onValueChanged.AddListener(OnAutoLogin);
        // Only the first comma separates: a password may hold commas of its own.
        string user = QJUtils.getUser();
        // With "p,a,b" comma is 1, giving phone "p" and password "a,b". Without a comma it is -1
        // and both inputs keep what they had.
        int comma = user.IndexOf(',');
        if (comma >= 0)
        {
            phoneInput!.text = user[..comma];
            pwdInput!.text = user[(comma + 1)..];
        }
        InitInputs();
        if (MyPlayerPrefs.HasKey(AutoLoginKey))
        {
            autoLoginTog.isOn = true;
            OnLogin();
        }
    }

    private static void OnAutoLogin(bool on)
    {
        if (on)
            MyPlayerPrefs.SetInt(AutoLoginKey, 1);
        else
            MyPlayerPrefs.DeleteKey(AutoLoginKey);
        MyPlayerPrefs.Save();
    }

    private void OnLogin()
    {
        string phone = QJUtils.getText(phoneInput);
        string pwd = QJUtils.getText(pwdInput);
        var query = new Dictionary<string, string> { ["acc"] = phone, ["type"] = "account" };
        // An empty password is left out of the query rather than hashed; the request is still
        // sent.
        if (pwd.Length > 0)
            query["pwd"] = QJEncrypts.md5(pwd);
        query["channel_id"] = ZarnSDK.GetChannelId() ?? string.Empty;
        // Send does nothing while a request is pending or closing is set, so repeated clicks do
        // not stack logins.
        Send(QJConstants.loginUrl, query, logReplies: true, d =>
        {
            string? uid = Member(d, "user_id");
            string? token = Member(d, "token");
            if (uid == null || token == null)
            {
                // A success without the account it logged into cannot be handed on.
                showTips(BadReply);
                // closing is still false here, so the player can try again.
                return;
            }
            // Set before the toast, so clicks made while it shows can neither send again nor
            // switch or cancel the view.
            closing = true;
            QJUtils.saveUser(phone, pwd);
            // The lambda reads QJUser only when it runs, so the assignments below must be complete
            // before the toast calls it.
            showTips("登录成功", () =>
            {
                QJSDK.sdkCallback?.onLoginSuc?.Invoke(QJUser.phone, QJUser.uid, QJUser.token);
                remove();
            });
            QJUser.phone = phone;
            QJUser.uid = uid;
            QJUser.token = token;
        });
    }

    private void OnRegist()
    {
        if (closing)
            return;
        QJRegistView.GetInstance();
        remove();
    }

    private void OnReset()
    {
        if (closing)
            return;
        QJResetView.GetInstance();
        remove();
    }

    private void OnCancel()
    {
        if (closing)
            return;
        // Set before the callback runs, so a login or second cancel triggered from inside it is
        // ignored.
        closing = true;
        QJSDK.sdkCallback?.onLoginFail?.Invoke(Cancelled);
        remove();
    }

    /// <summary>
    /// Turns a reply value of any type into culture-independent text, so a numeric 42 gives "42"; a
    /// missing object, key or value gives null.
    /// </summary>
    private static string? Member(Dictionary<string, object?>? d, string key) =>
        d != null && d.TryGetValue(key, out var value) && value != null ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;
}
