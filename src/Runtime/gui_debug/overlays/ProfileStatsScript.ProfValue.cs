namespace Assets.Scripts.ProfileStats;

public partial class ProfileStatsScript
{
    /// <summary>One statistics line's memory: the last value and the highest one seen.</summary>
    public class ProfValue
    {
        public long current;
        public long max;
    }
}
