namespace Engine;

/// <summary>
/// The running engine's back end, from its start until its objects are destroyed (none otherwise), for the folders
/// below the one that starts it: each asks it through its own interface (<see cref="IPlatform"/>, drawing's and
/// sound's).
/// </summary>
internal static class Platform
{
    internal static IPlatform? Current { get; set; }
}
