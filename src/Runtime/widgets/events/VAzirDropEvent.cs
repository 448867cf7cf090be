using Engine;

namespace XOrinCore;

/// <summary>A drop-target event carrying the dragged object.</summary>
[Serializable]
public class VAzirDropEvent : UIEvent<GameObject>
{
}
