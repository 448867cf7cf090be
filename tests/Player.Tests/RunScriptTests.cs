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
        string source = Repository.Root;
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

        // The player's code publishes the player again; a content file is built into the content alone: the tools and
        // the sample's code are not built again for it.
        File.SetLastWriteTimeUtc(Path.Combine(checkout, "src", "Player", "Program.cs"), DateTime.UtcNow);
        string added = Path.Combine(checkout, "samples", "SampleGame", "Content", "UI", "Game", "notes.txt");
        File.WriteAllText(added, "a new content file");
        Assert.Equal((true, false, true), Steps(Run()));
        Assert.NotEqual(unchanged, ContentVersion());

        // Taking the file out again gives the content it had.
        File.Delete(added);
        Assert.Equal((false, false, true), Steps(Run()));
        Assert.Equal(unchanged, ContentVersion());

        // The tools' code builds the tools, and the content they make, again.
        File.SetLastWriteTimeUtc(Path.Combine(checkout, "tools", "SampleContent", "Program.cs"), DateTime.UtcNow);
        Assert.Equal((false, true, true), Steps(Run()));
        Assert.Equal(unchanged, ContentVersion());
    }

    [NginxFact]
    public void A_second_run_beside_a_live_one_is_refused_and_edits_change_the_bundles_that_hold_them_alone()
    {
        Assert.Equal((true, true, true), Steps(Run(true, UntilReady)));
        var served = Served();
        string version = ContentVersion();

        // A run that lives on: a second run is refused with one line naming it, builds nothing, and stops nothing.
        using (var first = new LiveRun(Start("--headless", "--frames", "10000000")))
        {
            first.WaitFor("development settings");
            var state = JsonNode.Parse(File.ReadAllText(Path.Combine(checkout, "out", "dev", "run", "server.json")))!;
            var refused = Run(expectSuccess: false);
            Assert.Empty(refused);
            string refusal = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"run: another ./run.sh of this checkout is running (pid {first.Process.Id}: ", refusal);
            Assert.Contains("run.sh --headless --frames 10000000", refusal);
            // The first run's servers still serve its content.
            Assert.Equal(state.ToJsonString(), JsonNode.Parse(File.ReadAllText(Path.Combine(checkout, "out", "dev", "run", "server.json")))!.ToJsonString());
            using (var http = new HttpClient())
                Assert.Equal(served[version + "/ABConfig.bytes"], http.GetByteArrayAsync($"http://127.0.0.1:{(int)state["nginxPort"]!}/{version}/ABConfig.bytes").Result);
            // Ended from inside, as Ctrl-C ends it, it stops its own servers.
            first.EndPlayer();
            Assert.Equal(0, first.Exit());
            Assert.False(File.Exists(Path.Combine(checkout, "out", "dev", "run", "server.json")));
            Assert.False(Alive((int)state["nginxPid"]!), "the first run's nginx outlived it");
        }

        // A claim left by a run that did not end cleanly, whose id now names another process, is taken over.
        File.WriteAllText(Path.Combine(checkout, "out", "dev", "run.owner"), $"{Environment.ProcessId} 1\n");

        // A template edited: the content alone is built again, and only the bundle holding the template changes.
        string template = Path.Combine(checkout, "samples", "SampleGame", "Content", "UI", "Game", "MainScreen.prefab.json");
        string original = File.ReadAllText(template);
        File.WriteAllText(template, original.Replace("\"m_FontSize\": 56", "\"m_FontSize\": 54", StringComparison.Ordinal));
        Assert.Equal((false, false, true), Steps(Run(true, UntilReady)));
        Assert.Equal(["StreamingAssets/UI/Game"], ChangedPackages(served, Served()));

        // Reverted: the same version with the same bytes, and the cache fetches the package that changed back alone.
        File.WriteAllText(template, original);
        Assert.Equal((false, false, true), Steps(Run(true, UntilReady)));
        Assert.Equal(version, ContentVersion());
        var reverted = Served();
        Assert.Equal(served.Keys, reverted.Keys);
        Assert.All(served, f => Assert.True(f.Value.SequenceEqual(reverted[f.Key]), f.Key + " differs after the revert"));
        Assert.Equal(["/StreamingAssets/UI/Game"], FetchedPackages());

        // The game's code edited: the bundle "Dll" alone changes, and it alone is fetched.
        File.WriteAllText(Path.Combine(checkout, "samples", "SampleGame", "Edited.cs"), "namespace SampleGame;\n\npublic static class Edited\n{\n    public const int Value = 1;\n}\n");
        Assert.Equal((false, true, true), Steps(Run(true, UntilReady)));
        Assert.Equal(["StreamingAssets/Dll"], ChangedPackages(served, Served()));
        Assert.Equal(["/StreamingAssets/Dll"], FetchedPackages());

        // A misspelt field: the run stops at the content build, naming the file under samples/ and its line, and on
        // its way out it leaves alone a server it did not start.
        string runFolder = Path.Combine(checkout, "out", "dev", "run");
        using var server = Process.Start(new ProcessStartInfo(RealDotnet())
        {
            ArgumentList = { Path.Combine(checkout, "tools", "DevServer", "bin", "Release", "net10.0", "DevServer.dll"), "run",
                "--content", Path.Combine(checkout, "out", "dev", "content"), "--run-dir", runFolder },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            string stateFile = Path.Combine(runFolder, "server.json");
            for (int i = 0; i < 600 && !File.Exists(stateFile); i++)
                Thread.Sleep(50);
            Assert.True(File.Exists(stateFile), "the development server did not start");
            File.WriteAllText(template, original.Replace("\"m_FontSize\": 56", "\"m_FontSzie\": 56", StringComparison.Ordinal));
            int line = original.Split('\n').ToList().FindIndex(l => l.Contains("\"m_FontSize\": 56", StringComparison.Ordinal)) + 1;
            Run(expectSuccess: false);
            Assert.Contains($"samples/SampleGame/Content/UI/Game/MainScreen.prefab.json:{line}:", output);
            Assert.Contains("has no saved field 'm_FontSzie'", output);
            Assert.False(server.HasExited, "run.sh stopped a server it did not start");
            Assert.True(File.Exists(stateFile));
        }
        finally
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }
    }

    // The dotnet commands of one run of "./run.sh ARGS" from the caller's folder; by default
    // "./run.sh --headless --frames 5 --data player-data".
    private string[] Run(bool expectSuccess = true, params string[] args)
    {
        File.WriteAllText(commands, string.Empty);
        accessLogStart = AccessLogLength();
        using var run = Start(args.Length > 0 ? args : ["--headless", "--frames", "5", "--data", "player-data"]);
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail("run.sh did not end");
        }
        run.WaitForExit();
        output = stdout.Result + stderr.Result;
        Assert.True((run.ExitCode == 0) == expectSuccess, $"run.sh exit {run.ExitCode}:\n{output}");
        return File.ReadAllLines(commands);
    }

    // run.sh from the caller's folder, with the dotnet shim first on the path.
    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(checkout, "run.sh"))
        {
            WorkingDirectory = caller,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        string shims = Shims();
        start.Environment["PATH"] = shims + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["DOTNET_COMMANDS"] = commands;
        // The development key and the player's data in a folder of the test's own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    // A run to the sample's first screen: the player has fetched what it needs by then.
    private static readonly string[] UntilReady = ["--headless", "--until", "[SampleGame] 主界面已打开"];

    // Where the access log stood before the last run: what it served since then is that run's.
    private long accessLogStart;

    private string AccessLog => Path.Combine(checkout, "out", "dev", "run", "nginx", "access.log");

    private long AccessLogLength() => File.Exists(AccessLog) ? new FileInfo(AccessLog).Length : 0;

    // The packages the last run's player fetched, by their paths on the content server.
    private string[] FetchedPackages()
    {
        using var log = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        log.Position = log.Length >= accessLogStart ? accessLogStart : 0;
        return new StreamReader(log).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('"')[1].Split(' ')[1])
            .Where(p => p.StartsWith("/StreamingAssets/", StringComparison.Ordinal)).ToArray();
    }

    // Every file the content server serves, by its path there.
    private Dictionary<string, byte[]> Served()
    {
        string www = Path.Combine(checkout, "out", "dev", "content", "www");
        return Directory.EnumerateFiles(www, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(www, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
    }

    // The packages whose bytes differ from those of <paramref name="before"/>.
    private static string[] ChangedPackages(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after) =>
        after.Where(f => f.Key.StartsWith("StreamingAssets/", StringComparison.Ordinal) && !(before.TryGetValue(f.Key, out var was) && was.SequenceEqual(f.Value)))
            .Select(f => f.Key).Order(StringComparer.Ordinal).ToArray();

    private static bool Alive(int pid) => Directory.Exists("/proc/" + pid) && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    /// <summary>A run.sh left running: its output read as it comes, ended by the test or killed with all it started.</summary>
    private sealed class LiveRun : IDisposable
    {
        private readonly System.Text.StringBuilder text = new();

        public LiveRun(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (text) text.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output { get { lock (text) return text.ToString(); } }

        public void WaitFor(string fragment)
        {
            var until = DateTime.UtcNow.AddMinutes(5);
            while (!Output.Contains(fragment, StringComparison.Ordinal))
            {
                Assert.False(Process.HasExited, "run.sh ended early:\n" + Output);
                Assert.True(DateTime.UtcNow < until, $"no '{fragment}' from run.sh:\n{Output}");
                Thread.Sleep(50);
            }
        }

        // SIGINT to the player, the script's foreground child, as Ctrl-C in a terminal reaches it.
        public void EndPlayer()
        {
            int player = Directory.EnumerateDirectories("/proc")
                .Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0)
                .Where(pid => pid > 0)
                .Single(pid => ParentOf(pid) == Process.Id && CommandLine(pid).Contains("Player.dll", StringComparison.Ordinal));
            using var kill = Process.Start("kill", ["-INT", player.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        public int Exit()
        {
            Assert.True(Process.WaitForExit(TimeSpan.FromMinutes(1)), "run.sh did not end:\n" + Output);
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }

        private static int ParentOf(int pid)
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                return 0;
            }
        }

        private static string CommandLine(int pid)
        {
            try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { return string.Empty; }
        }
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
