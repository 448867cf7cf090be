namespace QJSDKSpace;

/// <summary>A role report in the account SDK's own form (declared for the publisher's payment and role API).</summary>
public class QJRoleInfo
{
    public const int SELECT_SERVER = 0;
    public const int CREATE_ROLE = 1;
    public const int ENTER_GAME = 2;
    public const int LEVEL_UP = 3;
    public const int EXIT_GAME = 4;

    public string? RoleId { get; set; }
    public string? RoleLevel { get; set; }
    public string? RoleName { get; set; }
    public string? ServerId { get; set; }
    public string? ServerName { get; set; }
    public string? VipLevel { get; set; }
    public string? Power { get; set; }
    public string? CreateRoleTime { get; set; }
    public string? Extra { get; set; }
    public int ReportType { get; set; }
}
