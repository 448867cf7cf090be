using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>The statistics overlay the launcher creates on "ProfileStats". This form carries its skin only and draws nothing.</summary>
public class ProfileStatsScript : MonoBehaviour
{
    /// <summary>The launcher's GUI skin.</summary>
    public GUISkin? skin;
}
