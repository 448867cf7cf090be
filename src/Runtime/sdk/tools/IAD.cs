namespace ZarnSpace;

/// <summary>Rewarded advertising, reported as results 901 to 916.</summary>
public interface IAD
{
    void PreloadRewardedAD(string adId);

    void ShowRewardedAD(string adId);

    ZarnADStatus GetADStatus(string adId);
}
