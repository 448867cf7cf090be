using Engine;

namespace QJSDKSpace;

/// <summary>The account SDK's spinner: its image turns while it is shown; hiding removes it.</summary>
public sealed class QJLoading : QJView<QJLoading>
{
    private const float DegreesPerSecond = -200f;

    public Image? qjLoading;

    public static QJLoading GetInstance() => Open("QJLoading");

    public void show() => gameObject.SetActive(true);

    public void hide()
    {
        gameObject.SetActive(false);
        remove();
    }

    protected override void Awake() => qjLoading = Part<Image>("Image");

    protected override void Update() => qjLoading!.transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.deltaTime));
}
