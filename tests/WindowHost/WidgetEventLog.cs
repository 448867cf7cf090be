using Engine;

namespace WindowHost;

/// <summary>Prints the clicks of every button and the changes of every toggle in the scene.</summary>
public sealed class WidgetEventLog : MonoBehaviour
{
    protected override void Start()
    {
        foreach (var button in FindObjectsOfType<Button>(true))
        {
            var name = button.name;
            button.onClick.AddListener(() => Program.Say("click " + name));
        }
        foreach (var toggle in FindObjectsOfType<Toggle>(true))
        {
            var name = toggle.name;
            toggle.onValueChanged.AddListener(on => Program.Say($"toggle {name} {on}"));
        }
    }
}
