namespace Engine;

/// <summary>Whether a control can take the keyboard focus.</summary>
public enum FocusType
{
    /// <summary>Takes the keyboard (text fields).</summary>
    Keyboard = 1,

    /// <summary>Never takes the keyboard (buttons, groups, state holders).</summary>
    Passive = 2,
}
