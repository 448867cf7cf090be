using System.Diagnostics.CodeAnalysis;

namespace ZarnSpace;

/// <summary>The SDK's global texts: the system tag of the backend's URL paths and the SDK version.</summary>
public static class ZarnGlobal
{
    private const string ZarnSDKVersion = "1.0.3";

    /// <summary>"pc" until pre-initialisation, then "android".</summary>
    public static string systemTag;

    static ZarnGlobal() => Reset();

    public static void Init() => systemTag = "android";

    [MemberNotNull(nameof(systemTag))]
    internal static void Reset() => systemTag = "pc";

    public static string GetSysTemTag() => systemTag;

    public static string GetZarnSDKVersion() => ZarnSDKVersion;
}
