using Engine;

namespace QJSDKSpace;

/// <summary>
/// The account SDK's toast. Each <see cref="showTips"/> replaces the text and the callback and starts its own timer;
/// the first timer to run out runs the callback then stored and removes the toast.
/// </summary>
public sealed class QJTips : QJView<QJTips>
{
    public delegate void TipsCallback();

    public GameObject? tipsRoot;
    public Text? tipsContent;
    public bool isShow;
    public TipsCallback? tipsCallback;

    public static QJTips GetInstance() => Open("QJ_Tips");

    public void showTips(string tips, TipsCallback? callback, float showTime)
    {
        tipsCallback = callback;
        tipsContent!.text = tips ?? string.Empty;
        tipsRoot!.SetActive(true);
        isShow = true;
        Invoke(nameof(End), showTime);
    }

    protected override void Awake()
    {
        tipsRoot = gameObject;
        tipsContent = Part<Text>("QJ_Tips_Content");
    }

    private void End()
    {
        var callback = tipsCallback;
        tipsCallback = null;
        callback?.Invoke();
        tipsRoot!.SetActive(false);
        isShow = false;
        remove();
    }
}
