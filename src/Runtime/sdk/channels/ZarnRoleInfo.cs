/*
 * Carries one player's role data from the game to the channel's role report and, nested in a
 * purchase, to payment. ToString writes the full record as text, while ToDict builds the smaller
 * map that ZarnPayInfo.ToDict puts under its RoleInfo key. Both lists are written by hand, so a
 * new property shows up in neither until it is added there. The map copies the values at the time
 * of the call; later changes to the role don't reach it.
 */
using System.Text;

namespace ZarnSpace;

/// <summary>The player's role on a game server, as the game reports it; checks nothing itself.</summary>
public class ZarnRoleInfo
{
    /// <summary>
    /// Values for ReportType. They jump from 5 to 11, and a ReportType left unset is 0, which
    /// matches none of them.
    /// </summary>
    public const int SELECT_SERVER = 1;
    public const int CREATE_ROLE = 2;
    public const int ENTER_GAME = 3;
    public const int LEVEL_UP = 4;
    public const int EXIT_GAME = 5;
    public const int REFRESH_INFO = 11;

    public string? RoleId { get; set; }
    public string? RoleLevel { get; set; }
    public string? RoleName { get; set; }
    public string? ServerId { get; set; }
    public string? ServerName { get; set; }
    /// <summary>
    /// Starts as "0" rather than null, so a role without this value still reports a number; an
    /// explicit null is kept.
    /// </summary>
    public string? VipLevel { get; set; } = "0";
    public string? Power { get; set; } = "0";
    public string? CreateRoleTime { get; set; }
    public string? Extra { get; set; }

    /// <summary>One of the report types (<see cref="SELECT_SERVER"/> ... <see cref="REFRESH_INFO"/>).</summary>
    public int ReportType { get; set; }
    public int MoneyNum { get; set; }
    /// <summary>
    /// The texts from here to FriendList start empty and appear in ToString but not in ToDict, so
    /// the pay record doesn't carry them.
    /// </summary>
    public string? Profession { get; set; } = string.Empty;
    public string? ProfessionID { get; set; } = string.Empty;
    public string? Gender { get; set; } = string.Empty;
    public string? PartyID { get; set; } = string.Empty;
    public string? PartyName { get; set; } = string.Empty;
    public string? PartyRoleID { get; set; } = string.Empty;
    public string? PartyRoleName { get; set; } = string.Empty;
    public string? FriendList { get; set; } = string.Empty;

    /// <summary>One line per property, in order; a missing text shows as "null".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        RecordText.Line(sb, "RoleId: ", RoleId);
        RecordText.Line(sb, "RoleLevel: ", RoleLevel);
        RecordText.Line(sb, "RoleName: ", RoleName);
        RecordText.Line(sb, "ServerId: ", ServerId);
        RecordText.Line(sb, "ServerName: ", ServerName);
        RecordText.Line(sb, "VipLevel: ", VipLevel);
        RecordText.Line(sb, "Power: ", Power);
        RecordText.Line(sb, "CreateRoleTime: ", CreateRoleTime);
        RecordText.Line(sb, "Extra: ", Extra);
        // Numbers go in through a {0} template, while the text lines pass a bare label.
        RecordText.Line(sb, "ReportType: {0}", ReportType);
        RecordText.Line(sb, "MoneyNum: {0}", MoneyNum);
        RecordText.Line(sb, "Profession: ", Profession);
        RecordText.Line(sb, "ProfessionID: ", ProfessionID);
        RecordText.Line(sb, "Gender: ", Gender);
        RecordText.Line(sb, "PartyID: ", PartyID);
        RecordText.Line(sb, "PartyName: ", PartyName);
        RecordText.Line(sb, "PartyRoleID: ", PartyRoleID);
        RecordText.Line(sb, "PartyRoleName: ", PartyRoleName);
        RecordText.Line(sb, "FriendList: ", FriendList);
        return sb.ToString();
    }

    /// <summary>The members the backend and the pay record carry, in their order.</summary>
    internal Dictionary<string, object?> ToDict() => new()
    {
        ["RoleId"] = RoleId,
        ["RoleLevel"] = RoleLevel,
        ["RoleName"] = RoleName,
        ["ServerId"] = ServerId,
        ["ServerName"] = ServerName,
        ["VipLevel"] = VipLevel,
        ["Power"] = Power,
        ["CreateRoleTime"] = CreateRoleTime,
        ["Extra"] = Extra,
        ["ReportType"] = ReportType,
        ["MoneyNum"] = MoneyNum,
    };
}
