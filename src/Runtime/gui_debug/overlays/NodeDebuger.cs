using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>The node tree overlay the launcher creates on "NodeDebuger". This form carries its skin only and draws nothing.</summary>
public class NodeDebuger : MonoBehaviour
{
    /// <summary>The launcher's GUI skin.</summary>
    public GUISkin? skin;
}
