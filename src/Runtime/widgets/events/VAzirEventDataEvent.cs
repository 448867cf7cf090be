using Engine;

namespace XOrinCore;

/// <summary>An event carrying the event system's event data.</summary>
[Serializable]
public class VAzirEventDataEvent : UIEvent<BaseEventData>
{
}
