using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>
/// <c>DevServer run --content FOLDER [--run-dir FOLDER] [--nginx-port N] [--sdk-port N] [--debug]</c> serves until
/// it is signalled (SIGTERM, SIGINT, SIGHUP, SIGQUIT); <c>DevServer stop [--run-dir FOLDER]</c>
/// stops the server a run folder names; <c>DevServer status [--run-dir FOLDER]</c> prints it.
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: DevServer run --content FOLDER [--run-dir FOLDER] [--nginx-port N] [--sdk-port N] [--debug]\n" +
        "       DevServer stop [--run-dir FOLDER]\n" +
        "       DevServer status [--run-dir FOLDER]";

    /// <summary>0 on success, 1 for a failure, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string? content = null, runDir = "dev-run";
        int nginxPort = 0, sdkPort = 0;
        bool debug = false;
        for (int i = 1; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--content" when hasValue: content = args[++i]; break;
                case "--run-dir" when hasValue: runDir = args[++i]; break;
                case "--nginx-port" when hasValue && int.TryParse(args[i + 1], out nginxPort) && nginxPort is > 0 and < 65536: i++; break;
                case "--sdk-port" when hasValue && int.TryParse(args[i + 1], out sdkPort) && sdkPort is > 0 and < 65536: i++; break;
                case "--debug": debug = true; break;
                default:
                    error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        runDir = Path.GetFullPath(runDir);
        try
        {
            switch (args[0])
            {
                case "run" when content != null:
                    return Serve(new DevServerOptions
                    {
                        ContentFolder = Path.GetFullPath(content),
                        RunFolder = runDir,
                        NginxPort = nginxPort,
                        SdkPort = sdkPort,
                        DebugModel = debug,
                        EndNginxWithStarter = true,
                    }, output, error);
                case "stop":
                    return RunFolderControl.Stop(runDir, output) ? 0 : 1;
                case "status":
                    return Status(runDir, output);
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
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
            if (RunFolderControl.ServerRuns(earlier))
            {
                error.WriteLine($"dev server: already running in {options.RunFolder} (pid {earlier.ServerPid}); stop it first");
                return 1;
            }
            // The state of a server that did not stop cleanly: clear what it left.
            RunFolderControl.Stop(options.RunFolder, output);
        }

        using var stop = new ManualResetEventSlim();
        bool nginxEnded = false;
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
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
                state.Write(options.RunFolder);
                output.WriteLine($"content server\t{host.CdnRoot} (nginx pid {host.Nginx.Pid}, serving {host.Nginx.ServedFolder})");
                output.WriteLine($"SDK backend\t{host.SdkBaseUrl} (init {host.InitUrl})");
                output.WriteLine($"settings\t{settings}");
                output.WriteLine($"state\t{RunState.PathIn(options.RunFolder)}");
                output.WriteLine("ready; stop with Ctrl-C, SIGTERM or: DevServer stop --run-dir " + options.RunFolder);
                output.Flush();
                stop.Wait();
            }
            finally
            {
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
