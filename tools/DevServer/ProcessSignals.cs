using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// Signals and liveness of processes known only by their id (from a state file, after the process that started
/// them is gone): Linux /proc and kill(2).
/// </summary>
public static class ProcessSignals
{
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    /// <summary>Whether <paramref name="pid"/> runs; a process that has exited but is not yet reaped does not.</summary>
    public static bool IsAlive(int pid)
    {
        if (pid <= 0)
            return false;
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        // "pid (name) S ...": the state follows the last ')', since the name itself may hold one.
        int close = stat.LastIndexOf(')');
        return close < 0 || close + 2 >= stat.Length || stat[close + 2] is not ('Z' or 'X');
    }

    /// <summary>The process's command line, arguments joined by spaces; empty when it is gone.</summary>
    public static string CommandLineOf(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>Sends <paramref name="signal"/>; false when there is no such process or it may not be signalled.</summary>
    public static bool Send(int pid, int signal) => pid > 0 && kill(pid, signal) == 0;

    /// <summary>Asks the process to end (SIGTERM), then kills it once <paramref name="grace"/> has passed; true once it is gone.</summary>
    public static bool Stop(int pid, TimeSpan grace)
    {
        if (!IsAlive(pid))
            return true;
        Send(pid, SIGTERM);
        if (WaitForExit(pid, grace))
            return true;
        Send(pid, SIGKILL);
        return WaitForExit(pid, TimeSpan.FromSeconds(5));
    }

    public static bool WaitForExit(int pid, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (IsAlive(pid))
        {
            if (clock.Elapsed > limit)
                return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
