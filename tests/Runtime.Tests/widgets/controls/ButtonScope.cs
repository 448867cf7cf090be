using Engine;
using TestPeers;
using XOrinCore;
using Facade = XOrinCore.ResourceManager;

namespace RuntimeTests.Widgets.Controls;

/// <summary>
/// A UI fixture with the module audio manager installed (unless asked not to) and the resource facade's path hook
/// writing every load into <see cref="Log"/> as "load PATH": a click sound shows there as the load of its clip. Hook,
/// click and disabled-click handlers added through <see cref="Watch"/> write to the same log, so the order shows.
/// </summary>
public sealed class ButtonScope : IDisposable
{
    public ButtonScope(bool withAudio = true)
    {
        RuntimeState.Reset();
        Ui = new UiFixture();
        Facade.Instance.GetAssetRawPath = p =>
        {
            Log.Add("load " + p);
            return p;
        };
        if (withAudio)
        {
            var manager = new AudioManager();
            manager.Init();
            AudioUtils.SetAudioManager(manager);
        }
        VAzirButton.OnGlobalClick = path => Log.Add("hook " + path);
    }

    public UiFixture Ui { get; }

    public List<string> Log { get; } = new();

    public ManualClock Clock => Ui.Engine.Host.ManualClock!;

    /// <summary>A button of type <typeparamref name="T"/> on an image "Btn" under "Panel" under the canvas, at 100,100 (100 x 50).</summary>
    public T Button<T>(string name = "Btn") where T : VAzirButton
    {
        var panel = Ui.Add<RectTransform>("Panel", null, 0, 0, 600, 400);
        var image = Ui.Image(name, 100, 100, 100, 50, Color.white, panel);
        var button = image.gameObject.AddComponent<T>();
        Watch(button);
        return button;
    }

    public void Watch(VAzirButton button)
    {
        button.onClick.AddListener(() => Log.Add("click " + button.name));
        button.OnDisableClick!.AddListener(() => Log.Add("disabled " + button.name));
    }

    public void Dispose()
    {
        Ui.Dispose();
        RuntimeState.Reset();
    }
}
