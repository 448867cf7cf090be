/*
 * Gives the tests a throw-away folder, a way to run a python3 script, and a recorder for engine
 * log lines. The folder and the recorder take effect in their constructors and are undone by
 * Dispose, so a using declaration bounds them. Python.Run blocks until the script ends, and turns
 * a failed start, a timeout or a non-zero exit code into an exception that fails the test.
 */
using System.Diagnostics;

namespace RuntimeTests.Packages;

/// <summary>A temporary folder removed when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rp-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, byte[] content)
    {
        // The Path property hides the System.IO type of that name here, hence the full names; name
        // may hold subfolders, which are created first.
        string full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, content);
        return full;
    }

    public string Combine(params string[] parts) => System.IO.Path.Combine(new[] { Path }.Concat(parts).ToArray());

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Runs python3 as an independent reference implementation.</summary>
internal static class Python
{
    public static string Run(string script, params string[] args)
    {
        var info = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        // Both reads start before the wait, because a script that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("python3 did not finish");
        }
        Assert.True(process.ExitCode == 0, "python3 failed: " + stderr.Result);
        return stdout.Result.Trim();
    }
}

/// <summary>Collects console lines for the duration of a test.</summary>
internal sealed class CapturedLog : Engine.ILogSink, IDisposable
{
    private readonly Engine.ILogSink previous;

    /// <summary>
    /// SetSink hands back the sink it replaces; Dispose reinstalls it, so nested captures must end
    /// in reverse order.
    /// </summary>
    public CapturedLog() => previous = Engine.Debug.SetSink(this);

    public List<(Engine.LogType Type, string Message)> Lines { get; } = new();

    public void Write(Engine.LogType type, string message, string stackTrace)
    {
        lock (Lines)
            Lines.Add((type, message));
    }

    public void Dispose() => Engine.Debug.SetSink(previous);
}
