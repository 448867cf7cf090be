using System.Diagnostics;

namespace TestPeers;

/// <summary>
/// One window at a time on a display. xdotool's pointer and keys reach whatever window is on top, and the test
/// assemblies run side by side on the one display xvfb-run gives them, so a window opened by one test can take
/// another test's clicks.
/// </summary>
public static class DisplayLock
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(20);

    /// <summary>Waits until no other test holds the display, then holds it until the result is disposed.</summary>
    public static IDisposable Hold()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "none";
        var name = "gameclient-display-" + string.Concat(display.Select(c => char.IsLetterOrDigit(c) ? c : '_')) + ".lock";
        var path = Path.Combine(Path.GetTempPath(), name);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // An exclusive open is an advisory lock on Linux, across processes and within one.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (watch.Elapsed < Patience)
            {
                Thread.Sleep(50);
            }
        }
    }
}
