using Engine;

namespace XOrinCore;

/// <summary>The kit's clickable button.</summary>
public class VAzirButton : Button
{
    /// <summary>False from a click relayed by an event broadcast until the next frame.</summary>
    public static bool NormalClick = true;
}
