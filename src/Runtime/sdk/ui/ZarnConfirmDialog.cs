using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's two-button confirmation: a message with cancel (left) and confirm (right). A click runs its callback,
/// then destroys the confirmation.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ZarnSecondConfirmView")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed class ZarnConfirmDialog : ZarnSingleUI<ZarnConfirmDialog>
{
    public delegate void OnClickLeftBtn();

    public delegate void OnClickRightBtn();

    public static ZarnConfirmDialog? instance;

    public Text? tips;
    public Button? cancelBt;
    public Button? confirmBt;
    public OnClickLeftBtn? onClickLeft;
    public OnClickRightBtn? onClickRight;

    private bool answered;

    protected override void Awake()
    {
        tips = ViewParts.Find<Text>(this, "bg/Tips");
        cancelBt = ViewParts.Find<Button>(this, "bg/CancelBt");
        confirmBt = ViewParts.Find<Button>(this, "bg/ConfirmBt");
        instance = this;
    }

    /// <summary>Shows <paramref name="tipContent"/> as it is (not localised); cancel runs the left callback, confirm the right one.</summary>
    public void SetTips(string tipContent, OnClickLeftBtn? onClickLeftBtn, OnClickRightBtn? onClickRightBtn)
    {
        ViewParts.SetText(tips, tipContent);
        onClickLeft = onClickLeftBtn;
        onClickRight = onClickRightBtn;
        Bind(cancelBt, () => onClickLeft?.Invoke());
        Bind(confirmBt, () => onClickRight?.Invoke());
    }

    private void Bind(Button? button, Action callback)
    {
        if (!button)
            return;
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            if (answered)
                return;
            answered = true;
            callback();
            if (instance)
                DestroyImmediate(instance!.gameObject);
        });
    }
}
