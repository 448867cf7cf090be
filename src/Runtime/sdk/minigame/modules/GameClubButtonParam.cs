namespace VoVi.Orin.SDK.Moudles;

/// <summary>A game-club button's place and the host's open link.</summary>
public class GameClubButtonParam : SimpleNativeButtonParam
{
    public string? wx_openlink;
}
