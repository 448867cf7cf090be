using System.Diagnostics;

namespace StandIns;

/// <summary>
/// One foreground nginx process (no daemon, no workers) serving a folder on 127.0.0.1 as a content server does: its
/// configuration ("nginx.conf"), pid, temporary files and logs ("error.log", optionally an access log) under one
/// prefix folder, and how it is started. Symbolic links inside the served folder are not followed.
/// </summary>
public static class NginxConfig
{
    public const string NotInstalledMessage = "nginx is not installed (apt-get install -y nginx)";

    private static readonly string[] Candidates = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/bin/nginx"];

    /// <summary>The nginx binary, or null when nginx is not installed.</summary>
    public static string? BinaryPath { get; } = Candidates.FirstOrDefault(File.Exists);

    public static bool IsInstalled => BinaryPath != null;

    public static string ConfigPath(string prefix) => Path.Combine(prefix, "nginx.conf");

    public static string ErrorLogPath(string prefix) => Path.Combine(prefix, "error.log");

    /// <summary>The configuration; <paramref name="accessLog"/> null writes no access log.</summary>
    public static string Text(string prefix, string root, int port, string? accessLog = null) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        error_log {{Quote(ErrorLogPath(prefix))}} warn;
        pid {{Quote(prefix + "/nginx.pid")}};
        # Clients that hold sockets open, idle or inside their headers, must not use up what the others need.
        worker_rlimit_nofile 8192;
        events { worker_connections 4096; }
        http {
            access_log {{(accessLog == null ? "off" : Quote(accessLog))}};
            client_header_timeout 10s;
            client_body_timeout 10s;
            send_timeout 10s;
            reset_timedout_connection on;
            client_body_temp_path {{Quote(prefix + "/tmp/body")}};
            proxy_temp_path {{Quote(prefix + "/tmp/proxy")}};
            fastcgi_temp_path {{Quote(prefix + "/tmp/fastcgi")}};
            uwsgi_temp_path {{Quote(prefix + "/tmp/uwsgi")}};
            scgi_temp_path {{Quote(prefix + "/tmp/scgi")}};
            types {
                text/plain txt;
                application/json json;
                image/png png;
                application/zip zip;
            }
            default_type application/octet-stream;
            sendfile on;
            # A link placed in the served folder must not hand out files from outside it.
            disable_symlinks on from=$document_root;
            keepalive_timeout 30s;
            server {
                listen 127.0.0.1:{{port}};
                server_name localhost;
                root {{Quote(root)}};
                location / { }
            }
        }
        """;

    /// <summary>
    /// Writes the configuration under <paramref name="prefix"/> and starts nginx on it, serving
    /// <paramref name="root"/> (<see cref="Launch"/>), once it listens: on <paramref name="port"/>, or on a free one
    /// when it is 0. A probed port may be taken before nginx binds it, so a free one is tried a few times. Throws with
    /// nginx's error log when it does not start.
    /// </summary>
    public static (Process Process, int Port) Start(string binary, string prefix, string root, int port, string? accessLog = null,
        IReadOnlyList<string>? wrapper = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            int listen = port > 0 ? port : FreePort.Next();
            File.WriteAllText(ConfigPath(prefix), Text(prefix, root, listen, accessLog));
            var started = Launch(binary, prefix, wrapper);
            if (ServerProcess.WaitUntilListening(started, listen, TimeSpan.FromSeconds(10)))
                return (started, listen);
            ServerProcess.Stop(started);
            string log = File.Exists(ErrorLogPath(prefix)) ? File.ReadAllText(ErrorLogPath(prefix)) : "";
            if (port > 0 || attempt >= 5 || !log.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException("nginx did not start:\n" + log);
        }
    }

    /// <summary>
    /// Starts nginx on the configuration under <paramref name="prefix"/>, its output drained; with
    /// <paramref name="wrapper"/> (a program and its arguments) nginx runs through that program.
    /// </summary>
    private static Process Launch(string binary, string prefix, IReadOnlyList<string>? wrapper)
    {
        var info = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : binary)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var arg in wrapper.Skip(1).Append(binary))
                info.ArgumentList.Add(arg);
        }
        // -e: the early error log, before the configuration is read (the default one is not writable by everyone).
        foreach (var arg in new[] { "-p", prefix + "/", "-c", ConfigPath(prefix), "-e", ErrorLogPath(prefix) })
            info.ArgumentList.Add(arg);
        var p = Process.Start(info) ?? throw new InvalidOperationException("nginx could not be started");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // Paths go into the configuration quoted; the characters nginx would still read as syntax or variables are refused.
    private static string Quote(string path)
    {
        if (path.Any(c => c is '"' or '$' or '\\' or '{' or '}' || char.IsControl(c)))
            throw new ArgumentException($"nginx cannot be given the path '{path}': it holds a quote, '$', '\\', a brace or a control character.");
        return "\"" + path + "\"";
    }
}
