namespace ZarnSpace;

/// <summary>The game-server login, the notices, the role reports and the recent-server reports.</summary>
public interface IGameService
{
    /// <summary>Answers 1401 or 1402.</summary>
    void LoginServer(string serverId);

    /// <summary>Answers 1301 or 1302.</summary>
    void GetGameNotices(string langCode);

    /// <summary>Answers 1601 or 1602.</summary>
    void ReportRoleInfo(ZarnRoleInfo roleInfo);

    /// <summary>Answers 2901 or 2902.</summary>
    void ReportRecentLoginServer(string serverId);
}
