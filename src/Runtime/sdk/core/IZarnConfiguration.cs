namespace ZarnSpace;

/// <summary>The SDK's own queries: user, app and device information, language, channel ids and account deletion.</summary>
public interface IZarnConfiguration
{
    Dictionary<string, string> GetUserInfo();

    /// <summary>Answers 1701 with the app and device information, or 1702.</summary>
    void GetAppInfo();

    void SetLanguage(string language);

    string GetLanguage();

    string? GetChannelId(IChannel? channelSDK);

    string? GetSubChannelId(IChannel? channelSDK);

    /// <summary>Answers 2601 or 2602.</summary>
    void DeleteAccount();
}
