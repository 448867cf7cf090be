namespace QJSDKSpace;

/// <summary>
/// Where the publisher account service lives and the account SDK's deployment values. The base URL is replaced by
/// the backend's account login URL when the init reply names one; the keys are settings whose defaults are the
/// values this SDK has always shipped with.
/// </summary>
public static class QJConstants
{
    public const string DefaultBaseUrl = "https://account.example.com/index.php/KbAccount";

    private const string ShippedKey = "2QdEkvejuDxvQI34tFkOnKeU9jsG7Se4";
    private const string ShippedStoreKey = "qjsdk_uk";

    public const string payUrl = "https://account.example.com/index.php/pay/genOrder";

    public const short gid = 1128;

    public const string pay_envoriment = "online";

    /// <summary>The account service endpoint every request path is joined to.</summary>
    public static string BaseUrl { get; set; } = DefaultBaseUrl;

    /// <summary>The service key of this deployment.</summary>
    public static string key { get; set; } = ShippedKey;

    /// <summary>
    /// The 8 ASCII characters that remembered accounts of earlier versions were sealed with: only read, to carry
    /// such a record over once.
    /// </summary>
    public static string AccountStoreKey { get; set; } = ShippedStoreKey;

    public static string loginUrl => BaseUrl + "/login";

    public static string registerUrl => BaseUrl + "/regbyacc";

    public static string codeUrl => BaseUrl + "/code";

    public static string changePwdUrl => BaseUrl + "/getpwdbyphone";

    public static string loginServerUrl => BaseUrl + "/loginserver";

    public static string hasGardUrl => BaseUrl + "/hasCard";

    public static string bindCardUrl => BaseUrl + "/bindCard";

    public static string getBalanceUrl => BaseUrl + "/getmoney";

    public static string createOrderUrl => BaseUrl.Replace("/KbAccount", string.Empty, StringComparison.Ordinal) + "/pay/createOrder";

    /// <summary>Back to the shipped values (a new run in the same process).</summary>
    internal static void Reset()
    {
        BaseUrl = DefaultBaseUrl;
        key = ShippedKey;
        AccountStoreKey = ShippedStoreKey;
    }
}
