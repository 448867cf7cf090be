using Engine;
using XOrinCore;

namespace WindowHost;

/// <summary>
/// Prints the clicks of every button of the retained UI and the toolkit ("click NAME"), the changes of every toggle
/// and input field ("input NAME TEXT") and the data of every clicked link of the kit's text ("link DATA") in the scene.
/// </summary>
public sealed class WidgetEventLog : MonoBehaviour
{
    protected override void Start()
    {
        foreach (var button in FindObjectsOfType<Button>(true))
        {
            var name = button.name;
            button.onClick.AddListener(() => Program.Say("click " + name));
        }
        foreach (var button in FindObjectsOfType<TkButton>(true))
        {
            var name = button.name;
            button.onClick.Add(() => Program.Say("click " + name));
        }
        foreach (var toggle in FindObjectsOfType<Toggle>(true))
        {
            var name = toggle.name;
            toggle.onValueChanged.AddListener(on => Program.Say($"toggle {name} {on}"));
        }
        foreach (var field in FindObjectsOfType<InputField>(true))
        {
            var name = field.name;
            field.onValueChanged.AddListener(value => Program.Say($"input {name} {value}"));
        }
        VAzirText.HyperLinkCallback = data => Program.Say("link " + data);
    }
}
