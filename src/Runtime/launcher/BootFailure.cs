/// <summary>
/// Whether the start-up has met a failure it has not yet got past. While it has, the process exit code is
/// <see cref="ExitCode"/>, so a quit from a failure dialog (close, restart-as-quit) ends the run as failed; a start-up
/// that completes after a retry clears it. A failure dialog after that (a package the running game needs) is the
/// game's to answer and leaves the exit code alone.
/// </summary>
internal static class BootFailure
{
    public const int ExitCode = 3;

    private static bool marked;
    private static bool startupDone;

    /// <summary>Whether start-up has reached its end: the game runs.</summary>
    public static bool StartupDone => startupDone;

    public static void Mark()
    {
        if (startupDone)
            return;
        marked = true;
        Environment.ExitCode = ExitCode;
    }

    /// <summary>Start-up reached its end: the failures before were overcome.</summary>
    public static void Clear()
    {
        startupDone = true;
        if (!marked)
            return;
        marked = false;
        if (Environment.ExitCode == ExitCode)
            Environment.ExitCode = 0;
    }

    internal static void Reset()
    {
        Clear();
        startupDone = false;
    }
}
