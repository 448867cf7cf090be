using System.Globalization;
using Engine;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>
/// What the login, register and reset views share: their input fields with Tab moving the focus, the toast, the
/// spinner and one account request at a time with the shared handling of its reply.
/// </summary>
public abstract class QJAccountView<T> : QJView<T> where T : QJAccountView<T>
{
    public const float TipSeconds = 0.5f;
    public const string NetError = "网络请求出错！";
    public const string BadReply = "服务器返回格式不正确";

    public List<InputField> inputs = new();

    private bool requesting;

    /// <summary>Set once the view is on its way out: further clicks are ignored.</summary>
    protected bool closing;

    public void showTips(string text) => showTips(text, null);

    public void showTips(string text, QJTips.TipsCallback? callback) => QJTips.GetInstance().showTips(text, callback, TipSeconds);

    public void switchLoading(bool show)
    {
        if (show)
            QJLoading.GetInstance().show();
        else if (QJLoading.instance)
            QJLoading.instance!.hide();
    }

    /// <summary>
    /// Sends one account request (none while another is on its way) and hands a status-1 reply's "d" to
    /// <paramref name="onSuccess"/>; every other outcome ends in a toast. <paramref name="logReplies"/> writes the
    /// reply's status and message, or the transport error, to the engine console.
    /// </summary>
    protected void Send(string url, Dictionary<string, string> query, bool logReplies, Action<Dictionary<string, object?>?> onSuccess)
    {
        if (requesting || closing)
            return;
        requesting = true;
        switchLoading(true);
        QJNetUtils.Instance().doGET(QJUtils.GetRequestURL(url, query), body =>
        {
            if (!Answered())
                return;
            OnReply(body, logReplies, onSuccess);
        }, error =>
        {
            if (!Answered())
                return;
            if (logReplies)
                Debug.Log("QJ Respond Err: " + error);
            showTips(NetError);
        });
    }

    protected void InitInputs() => inputs = QJUtils.FindAllInputField<InputField>(this);

    /// <summary>The register and reset views' way back: the login view opens and this one goes.</summary>
    protected void BackToLogin()
    {
        if (closing)
            return;
        ReturnToLogin();
    }

    protected void ReturnToLogin()
    {
        QJLoginView.GetInstance();
        remove();
    }

    /// <summary>Whether <paramref name="phone"/> is a phone number; the toast says so when it is not.</summary>
    protected bool CheckPhone(string phone)
    {
        if (QJUtils.checkPhone(phone))
            return true;
        showTips("手机号码非法");
        return false;
    }

    /// <summary>Asks the service to text an SMS code of <paramref name="type"/> ("reg", "pwdcode") to a valid phone.</summary>
    protected void SendCode(InputField? phoneInput, string type, bool logReplies)
    {
        string phone = QJUtils.getText(phoneInput);
        if (!CheckPhone(phone))
            return;
        Send(QJConstants.codeUrl, new Dictionary<string, string> { ["type"] = type, ["phone"] = phone }, logReplies, _ => showTips("验证码发送成功"));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab))
            QJUtils.SwitchFocus(inputs);
    }

    protected override void OnDestroy()
    {
        if (requesting)
            switchLoading(false);
        base.OnDestroy();
    }

    // A reply to a view that is gone (cancelled, switched) is dropped.
    private bool Answered()
    {
        if (!this)
            return false;
        requesting = false;
        switchLoading(false);
        return true;
    }

    private void OnReply(string body, bool logReplies, Action<Dictionary<string, object?>?> onSuccess)
    {
        Dictionary<string, object?> reply;
        try
        {
            reply = ZarnJson.DeserializeObject(body);
        }
        catch (Exception)
        {
            showTips(NetError);
            return;
        }
        reply.TryGetValue("s", out var s);
        reply.TryGetValue("m", out var m);
        if (logReplies)
            Debug.Log("QJ Respond Suc: " + ZarnJson.Serialize(new Dictionary<string, object?> { ["s"] = s, ["m"] = m }));
        if (s == null || !int.TryParse(Convert.ToString(s, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out int status))
        {
            showTips(BadReply);
            return;
        }
        if (status == 1)
        {
            onSuccess(reply.GetValueOrDefault("d") as Dictionary<string, object?>);
            return;
        }
        string message = Convert.ToString(m, CultureInfo.InvariantCulture) ?? string.Empty;
        if (message.Length > 0)
            showTips(message);
    }
}
