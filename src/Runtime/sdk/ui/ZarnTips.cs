using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's toast: a short text that shows for <see cref="showTime"/> seconds from the first
/// <see cref="ShowTips"/>, then hides and destroys itself. A later call within that time only replaces the text.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ZarnTipsView")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed class ZarnTips : ZarnSingleUI<ZarnTips>
{
    public Text? tipsText;
    public float showTime = 3f;

    protected override void Awake()
    {
        tipsText = ViewParts.Find<Text>(this, "Tips/Text");
        gameObject.SetActive(false);
    }

    /// <summary>Shows the text of key <paramref name="tips"/> in the current language followed by <paramref name="adds"/>; nothing when that is empty.</summary>
    public void ShowTips(string tips, params string[]? adds)
    {
        string text = ZarnLocalizationManager.GetLocalText(tips) + string.Concat(adds ?? []);
        if (text.Length == 0)
            return;
        ViewParts.SetText(tipsText, text);
        gameObject.SetActive(true);
        Invoke(nameof(Hide), showTime);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        DestroySelf();
    }
}
