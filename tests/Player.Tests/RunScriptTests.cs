using System.Diagnostics;
using System.Text.Json.Nodes;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// ./run.sh on a copy of the checkout, with every dotnet command it starts written down: what it builds on a first
/// run, on a second with nothing changed, and after edits of the program and of the sample's content.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    // What the script's copy needs to build and run; build output and the run folder are left behind, and so is the
    // test tree: the program and the development server build without it.
    private static readonly string[] Copied = ["run.sh", "scripts", "src", "tools", "samples", "Directory.Build.props", "Directory.Packages.props", "global.json", ".editorconfig"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "run-script-" + Guid.NewGuid().ToString("N"));
    private readonly string checkout;
    private readonly string caller;
    private readonly string commands;

    // What the last run printed.
    private string output = string.Empty;

    public RunScriptTests()
    {
        checkout = Path.Combine(root, "checkout");
        caller = Path.Combine(root, "caller");
        commands = Path.Combine(root, "dotnet-commands.txt");
        Directory.CreateDirectory(caller);
        string source = Checkout();
        foreach (string entry in Copied)
            Copy(Path.Combine(source, entry), Path.Combine(checkout, entry));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [NginxFact]
    public void A_second_run_with_nothing_changed_builds_publishes_and_signs_nothing_and_an_edit_rebuilds_what_it_touches()
    {
        var first = Run();
        Assert.Equal((true, true, true), Steps(first));

        var before = Files();
        var second = Run();
        Assert.Equal((false, false, false), Steps(second));
        Assert.Contains(second, c => c.Contains("Player.dll", StringComparison.Ordinal));
        // Nothing written into the checkout by the run itself, and the player's paths are the caller's.
        Assert.Equal(before, Files());
        Assert.True(Directory.Exists(Path.Combine(caller, "player-data", "persistent")), output);
        string unchanged = ContentVersion();

        File.SetLastWriteTimeUtc(Path.Combine(checkout, "src", "Player", "Program.cs"), DateTime.UtcNow);
        string added = Path.Combine(checkout, "samples", "SampleGame", "Content", "UI", "Game", "notes.txt");
        File.WriteAllText(added, "a new content file");
        Assert.Equal((true, true, true), Steps(Run()));
        Assert.NotEqual(unchanged, ContentVersion());

        // Taking the file out again gives the content it had: the sample's copy beside the tool loses it too.
        File.Delete(added);
        Assert.Equal((false, true, true), Steps(Run()));
        Assert.Equal(unchanged, ContentVersion());
    }

    // The dotnet commands of one run of "./run.sh --headless --frames 5 --data player-data" from the caller's folder.
    private string[] Run()
    {
        File.WriteAllText(commands, string.Empty);
        var start = new ProcessStartInfo(Path.Combine(checkout, "run.sh"))
        {
            WorkingDirectory = caller,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "--headless", "--frames", "5", "--data", "player-data" })
            start.ArgumentList.Add(a);
        string shims = Shims();
        start.Environment["PATH"] = shims + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["DOTNET_COMMANDS"] = commands;
        // The development key and the player's data in a folder of the test's own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        start.Environment.Remove("DISPLAY");
        using var run = Process.Start(start)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail("run.sh did not end");
        }
        run.WaitForExit();
        output = stdout.Result + stderr.Result;
        Assert.True(run.ExitCode == 0, $"run.sh exit {run.ExitCode}:\n{output}");
        return File.ReadAllLines(commands);
    }

    // Publishing the player, building the tools, building and signing the content.
    private static (bool Publish, bool Build, bool Content) Steps(string[] commands) => (
        commands.Any(c => c.StartsWith("publish ", StringComparison.Ordinal)),
        commands.Any(c => c.StartsWith("build ", StringComparison.Ordinal)),
        commands.Any(c => c.Contains("SampleContent.dll", StringComparison.Ordinal)));

    private string ContentVersion() =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(checkout, "out", "dev", "content", "content.json")))!["version"]!;

    // Every file of the copy outside build output and the run folder.
    private string[] Files() =>
        Directory.EnumerateFiles(checkout, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(checkout, f))
            .Where(f => !f.StartsWith("out" + Path.DirectorySeparatorChar, StringComparison.Ordinal) &&
                        !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal).ToArray();

    // A "dotnet" ahead of the real one on the path that notes its arguments first.
    private string Shims()
    {
        string folder = Path.Combine(root, "shims");
        string shim = Path.Combine(folder, "dotnet");
        if (File.Exists(shim))
            return folder;
        Directory.CreateDirectory(folder);
        File.WriteAllText(shim, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >>\"$DOTNET_COMMANDS\"\nexec '{RealDotnet()}' \"$@\"\n");
        File.SetUnixFileMode(shim, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    private static string RealDotnet()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, "dotnet");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException("dotnet is not on the path");
    }

    // The checkout these tests were built from: the folder above the test program holding run.sh.
    private static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run.sh")) && File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("run.sh not found above " + AppContext.BaseDirectory);
    }

    private static void Copy(string from, string to)
    {
        if (File.Exists(from))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            File.SetUnixFileMode(to, File.GetUnixFileMode(from));
            return;
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
                continue;
            Copy(file, Path.Combine(to, relative));
        }
    }
}
