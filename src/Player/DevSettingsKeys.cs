namespace Player;

/// <summary>
/// The keys of the development settings file. The development server, which writes the file, compiles this same
/// source (a tool may not be referenced from here, and the server has no business referencing the player), so the
/// writer and the reader spell each key once.
/// </summary>
internal static class DevSettingsKeys
{
    /// <summary>Saved fields by component type (full name).</summary>
    public const string Components = "components";

    /// <summary>The SDK backend and the analytics collector.</summary>
    public const string Sdk = "sdk";

    /// <summary>The content server.</summary>
    public const string Content = "content";

    public const string SdkDomain = "domain";
    public const string SdkChannelId = "channelId";
    public const string SdkInitUrl = "initUrl";
    public const string AnalyticsAppId = "analyticsAppId";
    public const string AnalyticsUrl = "analyticsUrl";

    public const string ContentCdn = "cdn";
    public const string ContentVersion = "version";
    public const string ContentCodeZip = "codeZip";
    public const string ContentAccessLog = "accessLog";
}
