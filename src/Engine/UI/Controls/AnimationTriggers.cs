/*
 * Holds five trigger names, one per visual state, as serialized strings that start with a default.
 * Each getter falls back to that same default when its field is null, so a reader gets a usable
 * name; an empty string is not null and comes back as it stands.
 */
namespace Engine;

/// <summary>The animator triggers a selectable sets in its states.</summary>
[Serializable]
public class AnimationTriggers
{
    [SerializeField] private string m_NormalTrigger = "Normal";
    [SerializeField] private string m_HighlightedTrigger = "Highlighted";
    [SerializeField] private string m_PressedTrigger = "Pressed";
    [SerializeField] private string m_SelectedTrigger = "Selected";
    [SerializeField] private string m_DisabledTrigger = "Disabled";

    public string normalTrigger { get => m_NormalTrigger ?? "Normal"; set => m_NormalTrigger = value; }
    public string highlightedTrigger { get => m_HighlightedTrigger ?? "Highlighted"; set => m_HighlightedTrigger = value; }
    public string pressedTrigger { get => m_PressedTrigger ?? "Pressed"; set => m_PressedTrigger = value; }
    public string selectedTrigger { get => m_SelectedTrigger ?? "Selected"; set => m_SelectedTrigger = value; }
    public string disabledTrigger { get => m_DisabledTrigger ?? "Disabled"; set => m_DisabledTrigger = value; }
}
