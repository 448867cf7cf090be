/*
 * Parses the command line into three commands that work together through the state file in a run
 * folder. Serve starts the host, writes the settings and then the state, and blocks on one event
 * until a signal or nginx's exit sets it; teardown then runs in reverse. The stop command, from
 * another process, reads that state and sends SIGTERM, which takes the same way out as Ctrl-C.
 * Status only reads. Each action runs inside Guarded, which turns expected exceptions into one
 * error line and exit code 1.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Runtime.InteropServices;
using SampleContent;
using ToolCommandLine;

namespace DevServer;

/// <summary>
/// <c>DevServer run --content FOLDER [--run-dir FOLDER] [--nginx-port N] [--sdk-port N] [--debug]</c> serves until
/// it is signalled (SIGTERM, SIGINT, SIGHUP, SIGQUIT); <c>DevServer stop [--run-dir FOLDER]</c>
/// stops the server a run folder names; <c>DevServer status [--run-dir FOLDER]</c> prints it.
/// </summary>
public static class CommandLine
{
    private const string DefaultRunFolder = "dev-run";

    /// <summary>0 on success, 1 for a failure, 2 for a bad command line (one line on <paramref name="error"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => ToolCommand.Run(Create(output, error), args, output, error);

    private static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<string>("--content")
        {
            Description = "A content build's folder (content.json and the served www/), as the content tool writes it.", HelpName = "FOLDER",
            Required = true, CustomParser = ContentBuild,
        };
        var nginxPort = new Option<int>("--nginx-port") { Description = "nginx's port (default: a free one).", HelpName = "N", CustomParser = ToolArguments.Port };
        var sdkPort = new Option<int>("--sdk-port") { Description = "The SDK backend's port (default: a free one).", HelpName = "N", CustomParser = ToolArguments.Port };
        var debug = new Option<bool>("--debug") { Description = "The SDK's debug model: the channel's extra data says \"debug\": \"true\"." };
        var runDir = RunFolderOption();
        var run = new Command("run", "Serves the content and the SDK backend on 127.0.0.1 until signalled (SIGTERM, SIGINT, SIGHUP, SIGQUIT) or nginx ends.")
        {
            content, runDir, nginxPort, sdkPort, debug,
        };
        // Paths are made absolute here, so the state and the messages hold for a later command
        // started in another directory. A port left out reads as 0, which takes a free one.
        // EndNginxWithStarter ties nginx to the thread running this action, so the host must start
        // on a thread that lives until shutdown.
        run.SetAction(result => Guarded(error, () => Serve(new DevServerOptions
        {
            ContentFolder = Path.GetFullPath(result.GetValue(content)!),
            RunFolder = Path.GetFullPath(result.GetValue(runDir)!),
            NginxPort = result.GetValue(nginxPort),
            SdkPort = result.GetValue(sdkPort),
            DebugModel = result.GetValue(debug),
            EndNginxWithStarter = true,
        }, output, error)));

        var stopRunDir = RunFolderOption();
        var stop = new Command("stop", "Stops the server a run folder names, and its nginx.") { stopRunDir };
        // Stop also returns true when nothing ran, so stopping twice still exits with 0.
        stop.SetAction(result => Guarded(error, () => RunFolderControl.Stop(Path.GetFullPath(result.GetValue(stopRunDir)!), output) ? 0 : 1));

        var statusRunDir = RunFolderOption();
        var status = new Command("status", "Prints the state of the server a run folder names; exit code 1 when none runs.") { statusRunDir };
        status.SetAction(result => Guarded(error, () => Status(Path.GetFullPath(result.GetValue(statusRunDir)!), output)));

        return new Command("DevServer", "The development server: the content server (nginx) and the SDK backend stand-in the player's development settings name.")
        {
            run, stop, status,
        };
    }

    private static Option<string> RunFolderOption() => new("--run-dir")
    {
        Description = "Where the server keeps its state, the player's settings and nginx's files.", HelpName = "FOLDER",
        CustomParser = ToolArguments.OutputFolder, DefaultValueFactory = _ => DefaultRunFolder,
    };

    // A folder that holds no content build is a bad argument, not a failed start.
    private static string? ContentBuild(ArgumentResult result)
    {
        if (ToolArguments.Folder(result) is not { } folder)
            return null;
        try
        {
            // Read only to validate: the result is dropped, and the host reads the folder again
            // when it starts.
            ContentInfo.Read(Path.GetFullPath(folder));
            return folder;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            ToolArguments.Fail(result, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Exceptions outside the listed types pass through. A malformed state file arrives here as the
    /// FormatException that RunState.Read throws, so it ends any of the three commands with 1.
    /// </summary>
    private static int Guarded(TextWriter error, Func<int> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("dev server: " + e.Message);
            return 1;
        }
    }

    private static int Serve(DevServerOptions options, TextWriter output, TextWriter error)
    {
        if (RunState.Read(options.RunFolder) is { } earlier)
        {
            // A live id alone is not enough: the command line must also name DevServer, since the
            // id may have been reused.
            if (RunFolderControl.ServerRuns(earlier))
            {
                error.WriteLine($"dev server: already running in {options.RunFolder} (pid {earlier.ServerPid}); stop it first");
                return 1;
            }
            // The state of a server that did not stop cleanly: clear what it left.
            RunFolderControl.Stop(options.RunFolder, output);
        }

        using var stop = new ManualResetEventSlim();
        // Set on a pool thread before the event is, and read after the wait, so the final check
        // sees it.
        bool nginxEnded = false;
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            // Cancel suppresses the default termination; without it the process would end before
            // the finally blocks remove the files and stop nginx. The list keeps the registrations
            // alive, as a collected one would stop handling its signal.
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stop.Set();
            }));
        }
        try
        {
            using var host = DevServerHost.Start(options);
            host.Nginx.Exited += () =>
            {
                // Once stopping, nginx ends because it is told to.
                if (!stop.IsSet)
                    nginxEnded = true;
                stop.Set();
            };
            // nginx may have exited before the handler above was attached, and that exit would
            // raise nothing here. Checking after subscribing covers both cases; checking before
            // would leave a gap.
            if (!host.Nginx.Running)
            {
                nginxEnded = true;
                stop.Set();
            }
            string settings = DevSettingsFile.Write(options.RunFolder, host, host.Content);
            var state = new RunState
            {
                ServerPid = Environment.ProcessId,
                NginxPid = host.Nginx.Pid,
                NginxPort = host.Nginx.Port,
                NginxConfig = host.Nginx.ConfigPath,
                NginxAccessLog = host.Nginx.AccessLogPath,
                SdkPort = host.SdkPort,
                Cdn = host.CdnRoot,
                Sdk = host.SdkBaseUrl,
                Settings = settings,
            };
            try
            {
                // Written before "ready" is printed, so a script that waits for that line can call
                // status or stop at once.
                state.Write(options.RunFolder);
                output.WriteLine($"content server\t{host.CdnRoot} (nginx pid {host.Nginx.Pid}, serving {host.Nginx.ServedFolder})");
                output.WriteLine($"SDK backend\t{host.SdkBaseUrl} (init {host.InitUrl})");
                output.WriteLine($"settings\t{settings}");
                output.WriteLine($"state\t{RunState.PathIn(options.RunFolder)}");
                output.WriteLine("ready; stop with Ctrl-C, SIGTERM or: DevServer stop --run-dir " + options.RunFolder);
                // Output may be a buffered pipe, and the wait below can last for hours.
                output.Flush();
                stop.Wait();
            }
            finally
            {
                // Runs while the host is still up; its disposal follows on leaving the outer try.
                // The event is already set after a normal wait, so nginx's exit during disposal is
                // not taken for a failure.
                RunState.Delete(options.RunFolder);
                File.Delete(settings);
            }
        }
        finally
        {
            foreach (var s in signals)
                s.Dispose();
        }
        if (nginxEnded)
        {
            error.WriteLine("dev server: nginx ended on its own; stopped");
            return 1;
        }
        output.WriteLine("stopped");
        return 0;
    }

    /// <summary>
    /// Changes nothing: after a server with pid 4242 was killed outright, it prints "not running
    /// (stale state of pid 4242)", returns 1 and leaves the file for stop or the next run to clear.
    /// </summary>
    private static int Status(string runDir, TextWriter output)
    {
        var state = RunState.Read(runDir);
        if (state == null || !RunFolderControl.ServerRuns(state))
        {
            output.WriteLine(state == null ? "not running" : $"not running (stale state of pid {state.ServerPid})");
            return 1;
        }
        output.WriteLine($"running\tpid {state.ServerPid}");
        output.WriteLine($"content server\t{state.Cdn} (nginx pid {state.NginxPid})");
        output.WriteLine($"SDK backend\t{state.Sdk}");
        output.WriteLine($"settings\t{state.Settings}");
        return 0;
    }
}
