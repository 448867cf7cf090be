using Engine;

namespace ZarnSpace;

/// <summary>
/// The device facts the backend handlers send, as the device tools answer them once those are set up; until then
/// the operating system comes from the engine and the carrier and network are not known.
/// </summary>
internal static class DeviceFacts
{
    internal static Func<string> OSVersion = Defaults.OSVersion;
    internal static Func<string> CarrierType = Defaults.CarrierType;
    internal static Func<string> NetworkType = Defaults.NetworkType;

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    internal static void Reset()
    {
        OSVersion = Defaults.OSVersion;
        CarrierType = Defaults.CarrierType;
        NetworkType = Defaults.NetworkType;
    }

    private static class Defaults
    {
        public static string OSVersion() => SystemInfo.operatingSystem;

        public static string CarrierType() => ZarnSDKServices.AppInfoTools?.GetCarrierType() ?? string.Empty;

        public static string NetworkType() => ZarnSDKServices.AppInfoTools?.GetNetworkType() ?? string.Empty;
    }
}
