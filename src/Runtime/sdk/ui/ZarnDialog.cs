/*
 * Puts one question to the player and reports which button was pressed. Awake finds the template's
 * parts and leaves the view inactive; a caller then fills it with one of the SetAll overloads and
 * SetCallback, and Show activates it. The first activation wires the buttons in OnEnable, and
 * their click handlers all go through Answer, which lets a single click through. A part the
 * template lacks stays null and is skipped by the setters.
 */
using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's dialog: a title, a message and either two buttons (left, right) or one (middle). It answers one
/// click: the view hides and destroys itself, then runs that button's callback; the next use makes a fresh one.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ZarnDialogView")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed class ZarnDialog : ZarnSingleUI<ZarnDialog>
{
    public delegate void OnClickLeftBtn();

    public delegate void OnClickRightBtn();

    public delegate void OnClickMiddleBtn();

    public Text? titleText;
    public Text? messageText;
    public Button? leftBtn;
    public Button? rightBtn;
    public Button? middleBtn;
    public Image? dialogPanel;
    public OnClickLeftBtn? onClickLeft;
    public OnClickRightBtn? onClickRight;
    public OnClickMiddleBtn? onClickMiddle;

    /// <summary>
    /// Set once the buttons are wired. OnEnable runs at each activation, so without this flag a
    /// Hide followed by Show would add a second set of listeners.
    /// </summary>
    private bool bound;
    private bool answered;

    protected override void Awake()
    {
        dialogPanel = ViewParts.Find<Image>(this, "DialogPanel");
        titleText = ViewParts.Find<Text>(this, "DialogPanel/Title");
        messageText = ViewParts.Find<Text>(this, "DialogPanel/Message");
        leftBtn = ViewParts.Find<Button>(this, "DialogPanel/LeftBtn");
        rightBtn = ViewParts.Find<Button>(this, "DialogPanel/RightBtn");
        middleBtn = ViewParts.Find<Button>(this, "DialogPanel/MiddleBtn");
        // Hidden here so that the template's own texts are not on screen before a caller has
        // filled them in.
        Hide();
    }

    protected override void OnEnable()
    {
        if (bound)
            return;
        bound = true;
        // The lambdas read the callback fields at click time, so SetCallback may come before or
        // after Show, and its latest call wins.
        leftBtn?.onClick.AddListener(() => Answer(() => onClickLeft?.Invoke()));
        rightBtn?.onClick.AddListener(() => Answer(() => onClickRight?.Invoke()));
        middleBtn?.onClick.AddListener(() => Answer(() => onClickMiddle?.Invoke()));
        ChangeImageAtPath(dialogPanel, "Images/CustomStyle/Zarn_bg");
        ChangeImageAtPath(leftBtn ? leftBtn!.image : null, "Images/CustomStyle/Zarn_left");
        ChangeImageAtPath(rightBtn ? rightBtn!.image : null, "Images/CustomStyle/Zarn_right");
        ChangeImageAtPath(middleBtn ? middleBtn!.image : null, "Images/CustomStyle/Zarn_right");
    }

    /// <summary>Two buttons: all four texts are text keys, shown in the current language.</summary>
    public void SetAll(string title, string msg, string leftBtnText, string rightBtnText)
    {
        SetTitle(ZarnLocalizationManager.GetLocalText(title));
        SetMessage(ZarnLocalizationManager.GetLocalText(msg));
        SetLeftBtnText(ZarnLocalizationManager.GetLocalText(leftBtnText));
        SetRightBtnText(ZarnLocalizationManager.GetLocalText(rightBtnText));
        ShowButtons(twoButtons: true);
    }

    /// <summary>One middle button: the three texts are text keys, shown in the current language.</summary>
    public void SetAll(string title, string msg, string middileBtnText)
    {
        SetTitle(ZarnLocalizationManager.GetLocalText(title));
        SetMessage(ZarnLocalizationManager.GetLocalText(msg));
        SetMiddleBtnText(ZarnLocalizationManager.GetLocalText(middileBtnText));
        ShowButtons(twoButtons: false);
    }

    public void SetTitle(string text) => ViewParts.SetText(titleText, text);

    public void SetMessage(string text) => ViewParts.SetText(messageText, text);

    public void SetLeftBtnText(string text) => ViewParts.SetText(ViewParts.Label(leftBtn), text);

    public void SetRightBtnText(string text) => ViewParts.SetText(ViewParts.Label(rightBtn), text);

    public void SetMiddleBtnText(string text) => ViewParts.SetText(ViewParts.Label(middleBtn), text);

    /// <summary>
    /// Replaces all three callbacks together, so passing null clears that one; its button still
    /// closes the dialog. The last two parameters hide the fields of the same name, hence "this" on
    /// those assignments.
    /// </summary>
    public void SetCallback(OnClickLeftBtn? onClickleft, OnClickRightBtn? onClickRight, OnClickMiddleBtn? onClickMiddle)
    {
        onClickLeft = onClickleft;
        this.onClickRight = onClickRight;
        this.onClickMiddle = onClickMiddle;
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    private void ShowButtons(bool twoButtons)
    {
        ViewParts.SetActive(leftBtn, twoButtons);
        ViewParts.SetActive(rightBtn, twoButtons);
        ViewParts.SetActive(middleBtn, !twoButtons);
    }

    /// <summary>
    /// The flag goes up before anything else, so a second click, on the same button or another,
    /// finds it set and returns. Hiding and destroying come before the callback, so an exception
    /// thrown there cannot leave the dialog on screen.
    /// </summary>
    private void Answer(Action callback)
    {
        if (answered)
            return;
        answered = true;
        Hide();
        DestroySelf();
        callback();
    }
}
