using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}

/// <summary>Families of operating systems.</summary>
public enum OperatingSystemFamily
{
    Other = 0,
    MacOSX = 1,
    Windows = 2,
    Linux = 3,
}

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> DeviceId = new(ComputeDeviceId);
    private static readonly Lazy<string> Model = new(ReadModel);

    /// <summary>Stable for this machine and user: a hash of the machine id and the user name.</summary>
    public static string deviceUniqueIdentifier => DeviceId.Value;

    public static string deviceModel => Model.Value;

    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => DeviceType.Desktop;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The device's memory in bytes: "MemTotal" of /proc/meminfo, else the run time's figure.</summary>
    public static long systemMemoryBytes => ReadMemInfo("MemTotal:") ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    /// <summary>
    /// Memory in bytes that new work can have without swapping: "MemAvailable" of /proc/meminfo, else the run
    /// time's figure less what the process holds.
    /// </summary>
    public static long availableMemoryBytes
    {
        get
        {
            if (ReadMemInfo("MemAvailable:") is { } available)
                return available;
            var info = GC.GetGCMemoryInfo();
            return Math.Max(0L, info.TotalAvailableMemoryBytes - Environment.WorkingSet);
        }
    }

    public static string graphicsDeviceName => Platform.Current?.IsHeadless == false ? "OpenGL" : "Null Device";

    private static string ComputeDeviceId()
    {
        string machine = TryRead("/etc/machine-id") ?? TryRead("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(machine.Trim() + "/" + Environment.UserName));
        return Convert.ToHexString(bytes).ToLowerInvariant();
    }

    private static string ReadModel()
    {
        var name = TryRead("/sys/devices/virtual/dmi/id/product_name")?.Trim();
        return string.IsNullOrEmpty(name) ? "PC" : name;
    }

    // "MemTotal:       16318748 kB": the kernel counts in kibibytes.
    private static long? ReadMemInfo(string key)
    {
        var text = TryRead("/proc/meminfo");
        if (text == null)
            return null;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal))
                continue;
            var parts = line.AsSpan(key.Length).Trim();
            int space = parts.IndexOf(' ');
            var number = space < 0 ? parts : parts[..space];
            return long.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long kib)
                ? kib * 1024
                : null;
        }
        return null;
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
