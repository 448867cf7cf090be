namespace ZarnSpace;

// Account, servers, roles, notices and payment, through the backend handlers.
public static partial class ZarnSDK
{
    /// <summary>Answers 111 or 112.</summary>
    public static void LoginChannel()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().LoginChannel();
    }

    /// <summary>Answers 161; when the channel does not log out itself, at once with "LOGOUT_SUC".</summary>
    public static void Logout()
    {
        Prepare();
        if (!ZarnSDKImpl.GetInstance().Logout())
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Logout_Suc, ZarnTextCode.LOGOUT_SUC, false);
    }

    /// <summary>True when the channel switches accounts itself; its 171 starts a new login answering 111 or 112.</summary>
    public static bool SwitchLogin()
    {
        Prepare();
        return ZarnSDKImpl.GetInstance().SwitchLogin();
    }

    /// <summary>Answers 2401 or 2402.</summary>
    public static void UnbindCharacter(string serverId, string roleId, string serverPath)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().UnbindCharacter(serverId, roleId, serverPath);
    }

    /// <summary>Answers 2301 or 2302.</summary>
    public static void GetRecentServerAndRole()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetRecentServerAndRole();
    }

    /// <summary>Answers 1201 or 1202.</summary>
    public static void GetServerList(bool getRoleInfo)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetServerList(getRoleInfo);
    }

    /// <summary>Answers 2001 or 2002.</summary>
    public static void GetServer(string serverId, string[] otherIds)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetServer(serverId, otherIds);
    }

    /// <summary>Answers 2501 or 2502.</summary>
    public static void GetServerCharNum(List<string> serverIds)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetServerCharNum(serverIds);
    }

    /// <summary>Answers 1401 or 1402.</summary>
    public static void LoginServer(string serverId)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().LoginServer(serverId);
    }

    /// <summary>Answers 1601 or 1602.</summary>
    public static void ReportRoleInfo(ZarnRoleInfo roleInfo)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ReportRoleInfo(roleInfo);
    }

    /// <summary>The role report as JSON; answers 1601 or 1602.</summary>
    public static void ReportRoleInfo(string jsonData)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ReportRoleInfo(jsonData);
    }

    /// <summary>Answers 2901 or 2902.</summary>
    public static void ReportRecentLoginServer(string serverId)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().ReportRecentLoginServer(serverId);
    }

    public static void DeleteRoleInfoCache()
    {
        Prepare();
        ZarnSDKImpl.GetInstance().DeleteRoleInfoCache();
    }

    /// <summary>Answers 1301 or 1302.</summary>
    public static void GetGameNotices(ZarnLangEnum langCode) => GetGameNotices(LanguageCode(langCode));

    public static void GetGameNotices(string langCode)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetGameNotices(langCode);
    }

    /// <summary>Answers 121 or 122.</summary>
    public static void Pay(ZarnPayInfo payInfo)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().Pay(payInfo);
    }

    /// <summary>The payment as JSON, always one item; answers 121 or 122.</summary>
    public static void Pay(string jsonData)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().Pay(jsonData);
    }

    /// <summary>Answers 1501 or 1502.</summary>
    public static void GetProductList(ZarnLangEnum langCode) => GetProductList(LanguageCode(langCode), null);

    public static void GetProductList(string langCode) => GetProductList(langCode, null);

    public static void GetProductList(ZarnLangEnum langCode, ZarnCurrencyEnum currencyCode) =>
        GetProductList(LanguageCode(langCode), CurrencyCode(currencyCode));

    public static void GetProductList(string langCode, string? currencyCode)
    {
        Prepare();
        ZarnSDKImpl.GetInstance().GetProductList(langCode, currencyCode);
    }

    // A value missing from the table passes as its name, which the operation then warns about.
    private static string LanguageCode(ZarnLangEnum langCode) =>
        ZarnLangCode.GetLangCodeMap().TryGetValue(langCode, out var code) ? code : langCode.ToString();

    private static string CurrencyCode(ZarnCurrencyEnum currencyCode) =>
        ZarnCurrencyCode.GetCurrencyCodeMap().TryGetValue(currencyCode, out var code) ? code : currencyCode.ToString();
}
