namespace QJSDKSpace;

/// <summary>The account of the last successful login.</summary>
public static class QJUser
{
    public static string phone = string.Empty;
    public static string uid = string.Empty;
    public static string token = string.Empty;

    internal static void Reset() => phone = uid = token = string.Empty;
}
