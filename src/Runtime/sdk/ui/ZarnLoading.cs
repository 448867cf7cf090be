using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's loading spinner: the whole view turns while shown, and hides itself 28 s after the last
/// <see cref="show"/> unless hidden before.
/// </summary>
[ZarnResPathAttr("ZarnSDK/Varlins/ZarnLoadingView")]
[ZarnResTypeAttr(ZarnResType.Template)]
public sealed class ZarnLoading : ZarnSingleUI<ZarnLoading>
{
    private const int AutoHideSeconds = 28;
    private const float DegreesPerSecond = -200f;

    /// <summary>The pending automatic hide.</summary>
    public ZarnTimmer.TimmerEntity? timer;

    public void show()
    {
        gameObject.SetActive(true);
        CancelTimer();
        // Real time: the spinner must not stay up for good while the game's time is paused.
        timer = new ZarnTimmer.TimmerEntity(() =>
        {
            if (this)
                hide();
        }, false, 1, AutoHideSeconds, 0, true);
        ZarnTimmer.Instance?.AddTimmer(timer);
    }

    public void hide()
    {
        gameObject.SetActive(false);
        CancelTimer();
    }

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.deltaTime));

    private void CancelTimer()
    {
        if (timer == null)
            return;
        ZarnTimmer.Instance?.RemoveTimmer(timer);
        timer = null;
    }
}
