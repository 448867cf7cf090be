namespace ZarnSpace;

/// <summary>How a forced app update is carried out, as the second generation names it (the values of <see cref="GamePatchUpdateType"/>).</summary>
public static class GamePatchUpdateType2
{
    public const string Download = GamePatchUpdateType.Download;

    public const string Web = GamePatchUpdateType.Web;
}
