namespace DevServer;

/// <summary>Stops what a run folder's state names, by process id, checking first that each id is still that process.</summary>
public static class RunFolderControl
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

    /// <summary>Whether the state's server runs (and is a development server, not a process that reused its id).</summary>
    public static bool ServerRuns(RunState state) =>
        ProcessSignals.IsAlive(state.ServerPid) && ProcessSignals.CommandLineOf(state.ServerPid).Contains("DevServer", StringComparison.Ordinal);

    /// <summary>
    /// Stops the server of <paramref name="runFolder"/> and, should it have left one behind, its nginx; then removes
    /// the state. True when nothing of it runs any more (also when nothing ran).
    /// </summary>
    public static bool Stop(string runFolder, TextWriter output)
    {
        var state = RunState.Read(runFolder);
        if (state == null)
        {
            output.WriteLine("not running");
            return true;
        }
        bool stopped = true;
        if (ServerRuns(state))
        {
            output.WriteLine($"stopping the development server (pid {state.ServerPid})");
            stopped &= ProcessSignals.Stop(state.ServerPid, Grace);
        }
        // A server killed outright cannot stop its nginx.
        if (ProcessSignals.IsAlive(state.NginxPid) && DevNginx.IsOurs(state.NginxPid, state.NginxConfig))
        {
            output.WriteLine($"stopping nginx (pid {state.NginxPid})");
            stopped &= ProcessSignals.Stop(state.NginxPid, Grace);
        }
        if (stopped)
        {
            RunState.Delete(runFolder);
            File.Delete(DevSettingsFile.PathIn(runFolder));
        }
        output.WriteLine(stopped ? "stopped" : "could not stop everything; state kept in " + RunState.PathIn(runFolder));
        return stopped;
    }
}
