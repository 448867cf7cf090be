namespace ZarnSpace;

/// <summary>The SDK's global texts: the system tag of the backend's URL paths and the SDK version.</summary>
public static class ZarnGlobal
{
    private const string ZarnSDKVersion = "1.0.3";

    /// <summary>"pc" until pre-initialisation, then "android".</summary>
    public static string systemTag = "pc";

    public static void Init() => systemTag = "android";

    public static string GetSysTemTag() => systemTag;

    public static string GetZarnSDKVersion() => ZarnSDKVersion;
}
