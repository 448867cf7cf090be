using System.Diagnostics;

namespace Player.Tests;

/// <summary>The player run as its own process from the tests' folder, its console lines collected as they come.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PlayerProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Exited += (_, _) => exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static TimeSpan Patience { get; } = TimeSpan.FromSeconds(90);

    public static PlayerProcess Start(params string[] args) => new(args);

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the process ended or time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan? patience = null) => WaitFor(() => Lines.Any(l => l.Contains(text, StringComparison.Ordinal)), patience);

    /// <summary>Waits for <paramref name="condition"/>, checking every few milliseconds; false when the process ended or time ran out first.</summary>
    public bool WaitFor(Func<bool> condition, TimeSpan? patience = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (exited.Task.IsCompleted && !condition())
                return false;
            if (watch.Elapsed > (patience ?? Patience))
                return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(Patience), "the player did not exit:\n" + Output);
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits up to <paramref name="patience"/> for the process to end by itself; whether it did.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        if (!process.WaitForExit(patience))
            return false;
        process.WaitForExit();
        return true;
    }

    /// <summary>Ends the process at once, as kill -9 does, and waits until it is gone.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
            return;
        lock (lines)
            lines.Add(line);
    }
}
