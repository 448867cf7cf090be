namespace ZarnSpace;

/// <summary>The assets-update handler: resource-update operations and the forced app update they may call for.</summary>
public sealed partial class AssetsUpdateHandler
{
    /// <summary>App version demanded by the last update-information answer; empty when none.</summary>
    public static string force_update_version = string.Empty;

    /// <summary>Address of the new package or of the update page named with <see cref="force_update_version"/>.</summary>
    public static string force_update_url = string.Empty;

    /// <summary>"download" or "web" (<see cref="GamePatchUpdateType"/>).</summary>
    public static string force_update_type = string.Empty;
}
