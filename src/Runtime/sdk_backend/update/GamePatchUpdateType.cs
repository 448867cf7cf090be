namespace ZarnSpace;

/// <summary>How a forced app update is carried out: "force_update_type" of the update information.</summary>
public static class GamePatchUpdateType
{
    /// <summary>Download and install a new package.</summary>
    public const string Download = "download";

    /// <summary>Open the update page.</summary>
    public const string Web = "web";
}
