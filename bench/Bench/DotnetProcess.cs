using System.Diagnostics;

namespace Bench;

/// <summary>The dotnet host run as its own process.</summary>
internal static class DotnetProcess
{
    /// <summary>Runs the dotnet host with the arguments to its end; a failure throws with what it printed.</summary>
    public static void Run(string[] args, string what)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} failed with {process.ExitCode}:\n{output.Result}{errors}");
    }
}
