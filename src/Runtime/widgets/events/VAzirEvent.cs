using Engine;

namespace XOrinCore;

/// <summary>A parameterless event the kit's relays raise.</summary>
[Serializable]
public class VAzirEvent : UIEvent
{
}
