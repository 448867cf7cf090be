/*
 * Shows a payment question and runs one of two caller-supplied actions before removing itself.
 * GetInstance opens the view, Awake finds its text and buttons, and SetTips must follow to supply
 * the text and attach the clicks.
 */
using Engine;

namespace QJSDKSpace;

/// <summary>The account SDK's payment confirmation: a text with cancel (left) and confirm (right); a click closes it.</summary>
public sealed class QJPaySecondConfirm : QJView<QJPaySecondConfirm>
{
    public delegate void OnClickLeft();

    public delegate void OnClickRight();

    public Text? tips;
    public Button? cancelBt;
    public Button? confirmBt;
    public OnClickLeft? onClickLeft;
    public OnClickRight? onClickRight;

    public static QJPaySecondConfirm GetInstance() => Open("QJSecondConfirmView");

    public void SetTips(string tipContent, OnClickLeft? onClickLeftBtn, OnClickRight? onClickRightBtn)
    {
        tips!.text = tipContent ?? string.Empty;
        onClickLeft = onClickLeftBtn;
        onClickRight = onClickRightBtn;
        // Old listeners are cleared, so calling SetTips again replaces the actions instead of
        // stacking them. The new ones read the public fields at click time, so a later change to
        // those fields takes effect too.
        cancelBt!.onClick.RemoveAllListeners();
        cancelBt.onClick.AddListener(() =>
        {
            onClickLeft?.Invoke();
            remove();
        });
        confirmBt!.onClick.RemoveAllListeners();
        confirmBt.onClick.AddListener(() =>
        {
            onClickRight?.Invoke();
            remove();
        });
    }

    protected override void Awake()
    {
        tips = Part<Text>("Tips");
        cancelBt = Part<Button>("Cancel");
        confirmBt = Part<Button>("Confirm");
    }
}
