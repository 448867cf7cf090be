namespace ZarnSpace;

/// <summary>Recent servers and roles, server lists, given servers and character counts.</summary>
public interface IServerInfo
{
    /// <summary>Answers 2301 or 2302.</summary>
    void GetRecentServerAndRole();

    /// <summary>Answers 1201 or 1202.</summary>
    void GetServerList(bool getRoleInfo);

    /// <summary>Answers 2001 or 2002.</summary>
    void GetServer(string serverId, string[] otherIds);

    /// <summary>Answers 2501 or 2502.</summary>
    void GetServerCharNum(List<string> serverIds);

    void DeleteRoleInfoCache();
}
