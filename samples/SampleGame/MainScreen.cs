using Engine;
using SampleGame.Shared;

namespace SampleGame;

/// <summary>The main screen: its title and button label come from the shared texts; the button logs a click.</summary>
public sealed class MainScreen : MonoBehaviour
{
    public Text? title;
    public Text? startLabel;
    public Button? startButton;

    protected override void Awake()
    {
        if (title != null)
            title.text = SampleTexts.Title;
        if (startLabel != null)
            startLabel.text = SampleTexts.StartButton;
        startButton?.onClick.AddListener(() => Debug.Log(SampleTexts.StartClicked));
    }
}
