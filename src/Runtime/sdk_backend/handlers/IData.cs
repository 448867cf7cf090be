/*
 * Declares the calls the game code can make on the older data front; they return nothing, so
 * DataSDK, for one, leaves its server list and roles in public fields for the caller to read.
 */
namespace ZarnSpace;

/// <summary>The older data front of the SDK offered to the game code: updates, servers, notices, products and reports.</summary>
public interface IData
{
    void GetHotUpdateInfo(string url);

    void StartHotUpdate();

    void GetGameResUpdataInfo(string url, string version);

    void StartDownloadGameRes();

    void GetHotUpdateInfo2(string url);

    void StartHotUpdate2();

    void GetRecentServerAndRole();

    /// <summary>
    /// In DataSDK true adds a second request for the roles, while false stores empty role entries.
    /// </summary>
    void GetServerList(bool getRoleInfo);

    void GetServer(string serverId, string[] otherIds);

    void GetGameNotices(string langCode);

    void LoginGameServer(string serverId, Dictionary<string, object?> loginServerExtras);

    void GetProductList(string langCode, string currencyCode);

    void ReportRoleInfoToGameServer(ZarnRoleInfo roleInfo);

    void UnbindCharacter(string serverId, string charId, string serverPath);

    void GetServerCharNum(List<string> serverIds);

    void GetAppInfo();

    void GetInitExtraData();

    void DeleteAccount();
}
