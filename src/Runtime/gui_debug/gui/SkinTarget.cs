namespace Engine.Orin.GUIExtensions;

/// <summary>Which look the kit draws with: the running game's own (Game), or a tool's dark or light look.</summary>
public enum SkinTarget
{
    Dark = 0,
    Light = 1,
    Game = 2,
}
