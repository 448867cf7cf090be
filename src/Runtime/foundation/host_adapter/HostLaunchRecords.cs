/*
 * Holds plain data records without logic, whose references stay null until filled. Similar records
 * differ in type: query is an untyped object in the show response and the launch options but a
 * string dictionary in OnShowListenerResult, so code cannot treat them alike.
 */
namespace WebGLAdapter;

// Replies of the host's launch, show, environment and authorisation calls. Field names are the host API's.

public class AlipayEnvObject
{
    public string? USER_DATA_PATH;
    public string? clientName;
    public string? clientVersion;
    public string? clientEnv;
    public string? language;
    public string? platform;
}

public class InputFiledValueResponse
{
    public string? value;
}

public class ReferrerInfo
{
    public string? appId;
    public object? extraData;
}

public class OnShowResponse
{
    public object? query;
    public ReferrerInfo? referrerInfo;
}

public class AlipayLaunchOptions
{
    public object? query;
    public int scene;
    public ReferrerInfo? referrerInfo;
}

public class AlipayAuthCode
{
    public string? authCode;
    public object? authErrorScopes;
    public string[]? authSuccessScopes;
}

public class ResultReferrerInfo
{
    public string? appId;
}

public class OnShowListenerResult
{
    public Dictionary<string, string>? query;
    public ResultReferrerInfo? referrerInfo;
    /// <summary>
    /// Nullable, so an absent scene can be told from scene 0; in AlipayLaunchOptions both read as
    /// 0.
    /// </summary>
    public int? scene;
    public string? innerSource;
    public bool isRestored;
}
