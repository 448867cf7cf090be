namespace Engine;

/// <summary>The modifier keys held while a GUI event happened.</summary>
[Flags]
public enum EventModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}
