using System.Diagnostics.CodeAnalysis;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

/// <summary>
/// The static toolbox of the SDK layer and its backend services: text and path conversions, time stamps, device
/// and network facts, dictionary operations, hashes, the native channel's JSON, the URL table of the init reply,
/// argument checks, the network-change monitor and the native log sink. Main thread only. Its parts lie beside
/// this file ("ZarnUtils.*.cs"), among them the backend's request signing and role caches and the real-name form's.
/// </summary>
public static partial class ZarnUtils
{
    /// <summary>The last reachability the network monitor saw: 0 none, 1 carrier data, 2 local area network.</summary>
    public static int lastNetType;

    /// <summary>The native-presence check behind <see cref="HasNative"/>: a fresh Android channel's, from the first call of the run.</summary>
    internal static Func<bool> HasNativeCheck;

    static ZarnUtils() => Reset();

    /// <summary>The native check and the network monitor as a fresh run has them.</summary>
    [MemberNotNull(nameof(HasNativeCheck))]
    internal static void Reset()
    {
        HasNativeCheck = NativePresent;
        ForgetNetMonitor();
    }

    /// <summary>Percent-encodes <paramref name="content"/> (UTF-8) with spaces as "%20"; a "+" of the input stays escaped.</summary>
    public static string UrlEncode(string content) =>
        string.IsNullOrEmpty(content) ? string.Empty : WebRequest.EscapeURL(content).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// The UTF-8 text of standard Base64 <paramref name="value"/>, "=" padding added as needed; empty (and an error
    /// line) when it is not Base64.
    /// </summary>
    public static string Base64Decode(string value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        int rest = value.Length % 4;
        string padded = rest == 0 ? value : value + new string('=', 4 - rest);
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(padded));
        }
        catch (FormatException e)
        {
            Debug.LogError(e.Message);
            return string.Empty;
        }
    }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, by the process clock.</summary>
    public static long GetTimestampWithSeconds() => ProcessClock.Provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, by the process clock.</summary>
    public static long GetTimestamp() => ProcessClock.UnixMilliseconds;

    public static string GetPathChar() => Path.DirectorySeparatorChar.ToString();

    public static string ToLocalPath(string url) => url.Replace('\\', '/');

    public static string ToUrl(string url) => url.Replace('\\', '/');

    /// <summary>
    /// <paramref name="firstPath"/> without one trailing separator, then each further part after one separator;
    /// separators inside or at the end of later parts stay.
    /// </summary>
    public static string Join(string firstPath, params string[] pathList)
    {
        char separator = Path.DirectorySeparatorChar;
        var sb = new StringBuilder(firstPath ?? string.Empty);
        if (sb.Length > 0 && sb[^1] == separator)
            sb.Length--;
        foreach (var part in pathList)
            sb.Append(separator).Append(part);
        return sb.ToString();
    }

    public static bool IsNull(string value) => string.IsNullOrEmpty(value);

    public static bool isIn(string[] all, string dest)
    {
        foreach (var s in all)
        {
            if (string.Equals(s, dest, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public static string GetDeviceId() => Engine.SystemInfo.deviceUniqueIdentifier;

    public static int GetNetType() => (int)Application.internetReachability;

    public static bool IsNetValide() => GetNetType() != (int)NetworkReachability.NotReachable;

    /// <summary>The physical address of the first interface that has one, as colon-separated pairs; empty when none does.</summary>
    public static string GetMacAddress()
    {
        var mac = new StringBuilder();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                string address = nic.GetPhysicalAddress().ToString();
                if (address.Length == 0)
                    continue;
                mac.Append(FormatMac(address));
                break;
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            Debug.LogError(e.Message);
        }
        return mac.ToString();
    }

    /// <summary>
    /// The hexadecimal digits of a physical address with ":" inserted at 2, 5, 8, 11 and 14 (six pairs for the usual
    /// 12 digits); a longer address keeps its remaining digits together, a shorter one gets no trailing ":".
    /// </summary>
    internal static string FormatMac(string address)
    {
        var mac = new StringBuilder(address, address.Length + 5);
        for (int at = 2; at <= 14 && at < mac.Length; at += 3)
            mac.Insert(at, ':');
        return mac.ToString();
    }

    /// <summary>The last unicast address of <paramref name="family"/> over all interfaces; null when IPv6 is asked and not supported.</summary>
    public static string? GetIP(ADDRESSFAM family)
    {
        if (family == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6)
            return null;
        var wanted = family == ADDRESSFAM.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
        string found = string.Empty;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == wanted)
                    found = unicast.Address.ToString();
            }
        }
        return found;
    }

    /// <summary>Whether the native part of the SDK answers (a fresh Android channel's presence check).</summary>
    public static bool HasNative() => HasNativeCheck();

    internal static bool NativePresent() => new ZarnSDKAndroid().CheckChannelNative();

    public static void Exit() => Application.Quit();
}
