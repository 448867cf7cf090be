/*
 * Runs one identity check from input to verdict. After show, a submit goes through OnSubmit and
 * Send to OnVerifyReply, which reports a verdict or, for a flag of zero or less, starts the
 * QueryStatus coroutine. That routine sends status queries whose answers arrive in OnStatusReply
 * or OnStatusError, while it keeps counting. The coroutine and those handlers share totalTime,
 * isQueryStatus and polling, and ClearQueryStatus resets all three when a round ends. Replies can
 * arrive after the form is destroyed, so each handler tests "this" first.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The real-name form: the player's name and identity-card number, checked for shape, sent to the real-name
/// service with a signed GET and, while the service is still checking, polled at about 5, 15 and 30 s. The outcome
/// goes to the three callbacks of <see cref="show"/>; the form destroys itself once verified or closed. Tab moves
/// the focus between the two fields. Main thread only.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ZarnRealNameDialogView")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed partial class ZarnRealName : ZarnSingleUI<ZarnRealName>
{
    public delegate void OnRealNameSuc(int flag, string crc);

    /// <summary>
    /// The message is not of one kind: it can be the service's own msg, a text key such as
    /// NET_ERROR or REAL_NAME_FAIL_CHECK, or the raw network error of the last status query.
    /// </summary>
    public delegate void OnRealNameFail(string msg);

    public delegate void OnRealNameClose();

    private const int PollSeconds = 30;

    public Text? title;
    public Text? content;
    public Text? nameTitle;
    public Text? cardTitle;
    public InputField? nameInput;
    public Text? nameHint;
    public InputField? cardInput;
    public Text? cardHint;
    public Button? confirmBtn;
    public Image? mainPanel;
    public Button? closeBtn;

    /// <summary>The form being shown.</summary>
    public static ZarnRealName? instance;

    internal static void Reset() => instance = null;

    public OnRealNameSuc? onRealNameSuc;
    public OnRealNameFail? onRealNameFail;
    public OnRealNameClose? onRealNameClose;

    /// <summary>The polling counter: seconds left, counted down once a second.</summary>
    public int totalTime = PollSeconds;
    /// <summary>
    /// True while a polling round runs; the loop in QueryStatus ends at its next check once this is
    /// false.
    /// </summary>
    public bool isQueryStatus;
    public List<InputField> inputs = new();

    private bool collected;
    private Coroutine? polling;

    protected override void Awake()
    {
        instance = this;
        mainPanel = ViewParts.Find<Image>(this, "Panel");
        title = ViewParts.Find<Text>(this, "Panel/Text");
        content = ViewParts.Find<Text>(this, "Panel/Content");
        nameTitle = ViewParts.Find<Text>(this, "Panel/NameTitle");
        cardTitle = ViewParts.Find<Text>(this, "Panel/CardTitle");
        nameInput = ViewParts.Find<InputField>(this, "Panel/NameInput");
        cardInput = ViewParts.Find<InputField>(this, "Panel/CardInput");
        nameHint = FirstChildText(nameInput);
        cardHint = FirstChildText(cardInput);
        confirmBtn = ViewParts.Find<Button>(this, "Panel/SubmitBtn");
        closeBtn = ViewParts.Find<Button>(this, "Panel/CloseBtn");
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The first activation comes from show, because Awake leaves the form inactive. Later
    /// activations keep the collected fields and images.
    /// </summary>
    protected override void OnEnable()
    {
        if (collected)
            return;
        collected = true;
        inputs = ZarnUtils.FindAllInputField<InputField>(this);
        ChangeImageAtPath(mainPanel, "Images/CustomStyle/Zarn_bg");
        ChangeImageAtPath(confirmBtn ? confirmBtn!.image : null, "Images/CustomStyle/Zarn_right");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab))
            ZarnUtils.SwitchFocus(inputs);
    }

    protected override void OnDestroy()
    {
        // A newer form may already have put itself into the field in its Awake, so only this
        // form's own entry is cleared.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Shows the form with its texts and binds its buttons to these callbacks.</summary>
    public void show(OnRealNameSuc? realNameSuc, OnRealNameFail? realNameFail, OnRealNameClose? realNameClose)
    {
        ZarnUtils.SetTextWithLocal(title, ZarnTextCode.REAL_NAME_TITLE);
        ZarnUtils.SetTextWithLocal(content, ZarnTextCode.REAL_NAME_TIPS);
        ZarnUtils.SetTextWithLocal(nameHint, ZarnTextCode.REAL_NAME_NAME_HINT);
        ZarnUtils.SetTextWithLocal(cardHint, ZarnTextCode.REAL_NAME_ID_HINT);
        ZarnUtils.SetTextWithLocal(nameTitle, ZarnTextCode.NAME);
        ZarnUtils.SetTextWithLocal(cardTitle, ZarnTextCode.CARD_ID);
        ZarnUtils.SetTextWithLocal(ViewParts.Label(confirmBtn), ZarnTextCode.REAL_NAME_SUBMIT);
        onRealNameSuc = realNameSuc;
        onRealNameFail = realNameFail;
        onRealNameClose = realNameClose;
        // Bind drops earlier listeners first, so calling show again does not make one click submit
        // twice.
        Bind(confirmBtn, OnSubmit);
        Bind(closeBtn, OnClose);
        gameObject.SetActive(true);
    }

    private void OnSubmit()
    {
        Log.i("on real name confirm btn click");
        string name = nameInput ? nameInput!.text : string.Empty;
        string card = cardInput ? cardInput!.text : string.Empty;
        if (!ZarnUtils.checkIdCard(card))
        {
            Log.i("请输入正确的身份证号码！");
            ZarnTips.Instance?.ShowTips(ZarnTextCode.INPUT_CORRECT_ID);
            return;
        }
        // The name is URL-encoded before Send signs the parameters, so the signature covers the
        // encoded form.
        var param = new Dictionary<string, string>
        {
            ["card_id"] = card,
            ["name"] = ZarnUtils.UrlEncode(name),
            ["gid"] = ZarnSDKCache.gid,
            ["pid"] = ZarnSDKCache.channel_id,
            ["open_id"] = ZarnSDKCache.channel_uid,
            ["time"] = ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture),
        };
        Send(ZarnSDKUrls.Real_Name_URL, param, OnVerifyReply, OnVerifyError);
    }

    /// <summary>
    /// The callback runs while the form still exists; without a callback the click leaves the form
    /// open.
    /// </summary>
    private void OnClose()
    {
        if (onRealNameClose == null)
            return;
        onRealNameClose();
        DestroySelf();
    }

    private void OnVerifyReply(string result)
    {
        if (!this || Read(result) is not { } reply)
            return;
        if (reply.Status != ZarnBackendApi.StatusSuccess)
        {
            ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_FAIL, reply.Msg);
            onRealNameFail?.Invoke(reply.Msg);
            return;
        }
        // A successful reply without a flag gives no verdict: no tip, no callback, and the form
        // stays as it is.
        if (reply.Flag is not { } flag)
            return;
        if (flag <= 0)
        {
            ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_ING);
            StartPolling();
            return;
        }
        ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_SUC);
        if (onRealNameSuc == null)
            return;
        onRealNameSuc(flag, reply.Crc);
        DestroySelf();
    }

    private void OnVerifyError(string error)
    {
        if (!this)
            return;
        // The callback gets the text key for a network error, not the error text itself.
        ZarnTips.Instance?.ShowTips(ZarnTextCode.NET_ERROR);
        onRealNameFail?.Invoke(ZarnTextCode.NET_ERROR);
    }

    // One routine at a time: a new submit's polling replaces an earlier one.
    private void StartPolling()
    {
        if (polling != null)
            StopCoroutine(polling);
        polling = StartCoroutine(QueryStatus());
    }

    private IEnumerator QueryStatus()
    {
        SetSubmitEnabled(false);
        isQueryStatus = true;
        totalTime = PollSeconds;
        while (totalTime >= 0 && isQueryStatus)
        {
            // The counter starts at 30 and drops after each one-second wait, so "before" is 26
            // after 5 waits, 16 after 15 and 1 after 30. The third query leaves totalTime at 0 for
            // one more second, the window in which its reply or error can end the round early. The
            // 31st wait takes the counter to -1 and ends the loop.
            yield return new WaitForSeconds(1f);
            int before = totalTime--;
            if (before is 26 or 16 or 1)
                SendStatusQuery();
        }
        // Cleared first so that ClearQueryStatus below does not try to stop the routine it is
        // called from.
        polling = null;
        if (!isQueryStatus)
            yield break;
        // No verdict by the end: the player may submit again, and the login hears that this round failed.
        ClearQueryStatus();
        ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_FAIL_CHECK);
        onRealNameFail?.Invoke(ZarnTextCode.REAL_NAME_FAIL_CHECK);
    }

    private void SendStatusQuery()
    {
        var param = new Dictionary<string, string>
        {
            ["gid"] = ZarnSDKCache.gid,
            ["open_id"] = ZarnSDKCache.channel_uid,
            ["pid"] = ZarnSDKCache.channel_id,
            ["time"] = ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture),
        };
        Send(ZarnSDKUrls.Query_Real_Name_Status_URL, param, OnStatusReply, OnStatusError);
    }

    private void OnStatusReply(string result)
    {
        if (!this || Read(result) is not { } reply)
            return;
        if (reply.Status == ZarnBackendApi.StatusSuccess)
        {
            // True for a missing flag as well as for zero or less. Such a reply is still pending,
            // so the round goes on until a later query or the end of the countdown.
            if (reply.Flag is not > 0)
                return;
            ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_SUC);
            ClearQueryStatus();
            onRealNameSuc?.Invoke(reply.Flag.Value, reply.Crc);
            DestroySelf();
            return;
        }
        ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_ING);
        // Before the last query is out, a refusal is not final and a later query may still
        // succeed. At zero the round ends here with the service's message, unless there is no
        // failure callback; then the countdown finishes it.
        if (onRealNameFail == null || totalTime != 0)
            return;
        ZarnTips.Instance?.ShowTips(ZarnTextCode.REAL_NAME_FAIL_CHECK);
        ClearQueryStatus();
        onRealNameFail(reply.Msg);
    }

    private void OnStatusError(string error)
    {
        // Errors of the earlier queries are dropped, since polling goes on. Only at zero does an
        // error end the round.
        if (!this || onRealNameFail == null || totalTime != 0)
            return;
        ClearQueryStatus();
        onRealNameFail(error);
    }

    /// <summary>
    /// Stopping the routine keeps it from reporting a second failure for the same round. Setting
    /// the counter back to 30 makes a late refusal or error miss the zero test, so it is not
    /// reported either. Callers do this before their callback, which then finds the submit button
    /// enabled again.
    /// </summary>
    private void ClearQueryStatus()
    {
        if (polling != null)
            StopCoroutine(polling);
        polling = null;
        totalTime = PollSeconds;
        isQueryStatus = false;
        SetSubmitEnabled(true);
    }

    private void SetSubmitEnabled(bool enabled)
    {
        if (confirmBtn)
            confirmBtn!.interactable = enabled;
    }

    private static void Send(string url, Dictionary<string, string> param, ZarnNetwork.OnSuc onSuc, ZarnNetwork.OnError onError)
    {
        // The right side is evaluated before the entry is stored, so the signature covers the
        // other parameters and not itself. A null signature is sent as an empty string.
        param["sign"] = ZarnUtils.GetSign(param, ZarnConfigManager.Instance.GetRealNameSalt()) ?? string.Empty;
        ZarnNetwork.Instance?.DoGet(ZarnUtils.GetRequestURL(url, param), onSuc, onError, true, false);
    }

    private static void Bind(Button? button, Action action)
    {
        if (!button)
            return;
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => action());
    }

    /// <summary>
    /// Only the first child is looked at, so the template must keep the hint there; otherwise the
    /// result is null.
    /// </summary>
    private static Text? FirstChildText(InputField? input) =>
        input && input!.transform.childCount > 0 ? input.transform.GetChild(0).GetComponent<Text>() : null;
}
