/// <summary>
/// Whether the start-up has met a failure it has not yet got past. While it has, the process exit code is
/// <see cref="ExitCode"/>, so a quit from a failure dialog (close, restart-as-quit) ends the run as failed; a start-up
/// that completes after a retry clears it.
/// </summary>
internal static class BootFailure
{
    public const int ExitCode = 3;

    private static bool marked;

    public static bool IsMarked => marked;

    public static void Mark()
    {
        marked = true;
        Environment.ExitCode = ExitCode;
    }

    /// <summary>Start-up reached its end: the failures before were overcome.</summary>
    public static void Clear()
    {
        if (!marked)
            return;
        marked = false;
        if (Environment.ExitCode == ExitCode)
            Environment.ExitCode = 0;
    }
}
