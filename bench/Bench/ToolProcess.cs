using System.Diagnostics;

namespace Bench;

/// <summary>A command-line tool (dotnet, curl, md5sum) run as its own process.</summary>
internal static class ToolProcess
{
    /// <summary>Runs the tool with the arguments to its end; a failure throws with what it printed.</summary>
    public static void Run(string tool, IEnumerable<string> args, string what)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both pipes drain at once: a tool that fills one while the other is read would never end.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} failed with {process.ExitCode}:\n{output.Result}{errors}");
    }
}
