using System.Diagnostics;
using System.Globalization;

namespace TestPeers;

/// <summary>
/// A small disk of its own for a test: a tmpfs of a given size mounted on a fresh temporary folder, unmounted and
/// removed on dispose. Mounting needs root (CAP_SYS_ADMIN); <see cref="TryMount"/> says why when it cannot.
/// </summary>
public sealed class TmpfsDisk : IDisposable
{
    private bool mounted;

    private TmpfsDisk(string path)
    {
        Path = path;
        mounted = true;
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Bytes in use on the disk.</summary>
    public long UsedBytes
    {
        get
        {
            var drive = new DriveInfo(Path);
            return drive.TotalSize - drive.AvailableFreeSpace;
        }
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>
    /// A tmpfs of <paramref name="bytes"/>, empty and refusing every write when <paramref name="readOnly"/> (root
    /// included); null with the reason when this machine will not mount one.
    /// </summary>
    public static TmpfsDisk? TryMount(long bytes, out string? why, bool readOnly = false)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "A tmpfs disk needs Linux.";
            return null;
        }
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tmpfs-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", (readOnly ? "ro," : "") + "size=" + bytes.ToString(CultureInfo.InvariantCulture) + ",mode=0700", "tmpfs", folder);
        if (code == 0)
            return new TmpfsDisk(folder);
        Directory.Delete(folder);
        why = $"A tmpfs disk cannot be mounted here (it needs root): mount exited {code}: {output.Trim()}";
        return null;
    }

    public void Dispose()
    {
        if (!mounted)
            return;
        mounted = false;
        // Lazy: a file a finished test left open must not keep the mount, and with it the memory, alive.
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); }
        catch (IOException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
