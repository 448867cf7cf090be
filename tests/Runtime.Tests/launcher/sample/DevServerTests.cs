/*
 * Runs the development server for real, nginx for the content and a signed SDK backend, over the
 * sample content build. The tests work at three levels: DevNginx alone, DevServerHost inside the
 * test process, and a separate dotnet process driven by the run, stop and status commands. For the
 * separate process, the run folder is the link: WaitForState polls it for the RunState the server
 * writes, and the stop command is given the same folder. Signed and GetJson make the backend
 * requests, and Listening shows whether a port still accepts connections after shutdown.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using DevServer;
using StandIns;
using TestPeers;

namespace RuntimeTests.Launcher.Sample;

public sealed class DevServerTests : IDisposable
{
    /// <summary>
    /// Keys the init reply's address table must hold; channel_extra_url is checked along with them
    /// and then followed.
    /// </summary>
    private static readonly string[] RequiredUrlKeys =
    [
        "dynamic_update_url", "login_three_url", "auto_login_url", "notice_list_url", "server_list_url", "server_url",
        "login_server_url", "goods_list_url", "create_order_url", "payback_url", "get_user_role_info_url",
        "report_user_role_info_url", "report_user_login_url", "get_lately_login_url",
    ];

    /// <summary>
    /// Shared by the tests. The timeout turns a server that accepts but does not answer into a
    /// failure after 30 seconds.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Only a path at this point; the test or the server creates the folder. The GUID keeps runs
    /// apart.
    /// </summary>
    private readonly string runFolder = Path.Combine(Path.GetTempPath(), "dev-server-" + Guid.NewGuid().ToString("N"));

    private static BuiltContent Content => SampleContentFixture.Content;

    public void Dispose()
    {
        // Clean-up is best effort: the folder may not have been created, or a file in it may still
        // be held, and neither should fail a test that passed.
        try { Directory.Delete(runFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    [NginxTheory]
    [InlineData("a linked file")]
    [InlineData("a linked folder")]
    public async Task The_content_server_does_not_follow_a_link_placed_in_its_folder(string kind)
    {
        // The served folder and the link's target are siblings, so the target can be reached over
        // HTTP only by following the link.
        string served = Directory.CreateDirectory(Path.Combine(runFolder, "www")).FullName;
        string outside = Directory.CreateDirectory(Path.Combine(runFolder, "outside")).FullName;
        File.WriteAllText(Path.Combine(served, "plain.txt"), "served");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside the served folder");
        string path;
        if (kind == "a linked file")
        {
            File.CreateSymbolicLink(Path.Combine(served, "link.txt"), Path.Combine(outside, "secret.txt"));
            path = "link.txt";
        }
        else
        {
            Directory.CreateSymbolicLink(Path.Combine(served, "linked"), outside);
            path = "linked/secret.txt";
        }
        using var nginx = DevNginx.Start(served, Path.Combine(runFolder, "run"));

        // The control: a plain file arrives, so the refusal below cannot come from a server that
        // is down or serving another folder.
        Assert.Equal("served", await Http.GetStringAsync(nginx.RootUrl + "plain.txt"));
        using var reply = await Http.GetAsync(nginx.RootUrl + path);

        // GetAsync does not throw on an error status, so a refusal can be examined here. Any
        // status outside 200 to 299 will do, and the body must not carry the target's text either.
        Assert.False(reply.IsSuccessStatusCode, kind + ": " + reply.StatusCode);
        Assert.DoesNotContain("outside the served folder", await reply.Content.ReadAsStringAsync());
    }

    // Each has begun a request and stopped inside its headers (nginx reclaims sockets that sent nothing on its own).
    [NginxFact]
    public async Task Three_hundred_clients_holding_idle_sockets_do_not_keep_normal_requests_from_the_content_server()
    {
        string served = Directory.CreateDirectory(Path.Combine(runFolder, "www")).FullName;
        File.WriteAllText(Path.Combine(served, "plain.txt"), "served");
        using var nginx = DevNginx.Start(served, Path.Combine(runFolder, "run"));
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 300; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before connecting, so the finally block also disposes a socket whose
                // connect or send fails.
                idle.Add(socket);
                await socket.ConnectAsync(System.Net.IPAddress.Loopback, nginx.Port);
                // The blank line that ends the headers is left out, so the server goes on waiting
                // for the rest of the request.
                await socket.SendAsync("GET /plain.txt HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray());
            }

            // Forty requests at once while the 300 sockets are still open. GetStringAsync throws
            // on an error status or a timeout, so one starved request fails the test.
            var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Http.GetStringAsync(nginx.RootUrl + "plain.txt")));

            Assert.All(replies, r => Assert.Equal("served", r));
        }
        finally
        {
            foreach (var socket in idle)
                socket.Dispose();
        }
    }

    [NginxFact]
    public async Task The_backend_answers_signed_init_and_extra_data_requests_that_lead_to_the_content_and_stopping_leaves_nothing()
    {
        // Declared outside the using block because they are checked after the host is disposed.
        int nginxPid, nginxPort, sdkPort;
        using (var host = DevServerHost.Start(new DevServerOptions { ContentFolder = Content.Folder, RunFolder = runFolder }))
        {
            (nginxPid, nginxPort, sdkPort) = (host.Nginx.Pid, host.Nginx.Port, host.SdkPort);
            Assert.Equal(host.SdkBaseUrl + "/api/p1/init/o_system/android", host.InitUrl);

            var init = await GetJson(Signed(host.InitUrl));
            Assert.Equal(1, (int)init["status"]!);
            var data = init["data"]!;
            Assert.Equal("1", (string)data["channel_id"]!);
            Assert.IsType<JsonObject>(data["extra"]);
            // Exactly one address table is expected; Assert.Single fails on none or several.
            var table = Assert.Single(data["urls"]!.AsArray())!.AsObject();
            Assert.Equal(host.SdkBaseUrl, (string)table["host"]!);
            // Host and path joined without a separator give addresses on the backend itself.
            foreach (string key in RequiredUrlKeys.Append("channel_extra_url"))
            {
                string url = host.SdkBaseUrl + (string)table[key]!;
                // Also catches a missing key: the cast gives null, the joined text is then just
                // the base address, and that does not start with the base address plus "/".
                Assert.StartsWith(host.SdkBaseUrl + "/", url);
            }
            string extraUrl = host.SdkBaseUrl + (string)table["channel_extra_url"]!;
            Assert.Equal(host.SdkBaseUrl + "/api/p1/channel_extra/o_system/android", extraUrl);

            var extra = await GetJson(Signed(extraUrl));
            Assert.Equal(1, (int)extra["status"]!);
            // The whole set is compared, so an extra or missing key fails. Each value must be a
            // JSON string, "false" included: the cast throws on a JSON boolean.
            Assert.Equal(
                new Dictionary<string, string> { ["res_cdn"] = host.CdnRoot, ["res_version"] = "0.0.1", ["res_pre_list"] = "", ["debug"] = "false" },
                extra["data"]!.AsObject().ToDictionary(p => p.Key, p => (string)p.Value!));
            Assert.All(host.Backend.Requests, r => Assert.True(r.SignatureValid, r.ToString()));

            // The extra data's root and version lead to the content build, packages beside the version.
            string cdn = (string)extra["data"]!["res_cdn"]!;
            // Root and file name are joined as they stand, so res_cdn has to end with a slash for
            // these requests to work.
            foreach (string file in new[] { "0.0.1/database", "0.0.1/ABConfig.bytes", "StreamingAssets/Dll", "StreamingAssets/UI/Game" })
                Assert.Equal(File.ReadAllBytes(Content.File(file)), await Http.GetByteArrayAsync(cdn + file));
            // The query string must not change which file is served.
            Assert.Equal(File.ReadAllBytes(Content.File(Content.Info.CodeZip)), await Http.GetByteArrayAsync(cdn + Content.Info.CodeZip + "?code_zip=true"));
            // The space after the path ends it in the log's request line, so a longer path with
            // the same beginning would not match.
            Assert.Contains("GET /0.0.1/database ", File.ReadAllText(host.Nginx.AccessLogPath));
        }

        // The using block has ended, so disposing the host must already have stopped nginx and
        // closed both ports; there is no waiting here.
        Assert.False(ProcessSignals.IsAlive(nginxPid));
        Assert.False(Listening(nginxPort));
        Assert.False(Listening(sdkPort));
    }

    /// <summary>
    /// Each case is a function because the backend's address is known only once the host runs. In
    /// order: no z_sign at all, a "0" put in front of a correct signature, a signature made with a
    /// key, and a request without z_timestamp whose z_sign hashes the one value it sends.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadSignatures => new()
    {
        { "unsigned", url => url + "?z_timestamp=1767000000123&z_c_version=1.0.3" },
        { "wrong signature", url => Signed(url).Replace("&z_sign=", "&z_sign=0") },
        { "signed with an app key", url => Signed(url, appKey: "some-app-key") },
        { "no timestamp", url => url + "?z_c_version=1.0.3&z_sign=" + SignatureCheck.Md5Hex("1.0.3") },
    };

    [NginxTheory]
    [MemberData(nameof(BadSignatures))]
    public async Task A_request_the_default_channel_did_not_sign_is_refused(string why, Func<string, string> url)
    {
        using var host = DevServerHost.Start(new DevServerOptions { ContentFolder = Content.Folder, RunFolder = runFolder });

        foreach (string path in new[] { "/api/p1/init/o_system/android", "/api/p1/channel_extra/o_system/android" })
        {
            // GetJson throws on an HTTP error, so the refusal has to arrive as a successful reply
            // whose JSON has status 0.
            var reply = await GetJson(url(host.SdkBaseUrl + path));
            Assert.True((int)reply["status"]! == 0, why);
            Assert.Equal("sign error", (string)reply["msg"]!);
        }
    }

    [NginxFact]
    public void The_run_command_writes_the_players_settings_serves_until_the_stop_command_and_leaves_nothing_running()
    {
        using var server = StartServerProcess();
        var state = WaitForState(server);
        // The state names this very process, so the pids and ports used below belong to the server
        // just started.
        Assert.Equal(server.Id, state.ServerPid);
        Assert.True(ProcessSignals.IsAlive(state.NginxPid));

        // The settings must agree with the running server: its own addresses, and the version and
        // public key of the content build it serves.
        var settings = JsonNode.Parse(File.ReadAllText(state.Settings))!;
        var launch = settings["components"]!["Launch"]!;
        Assert.True((bool)launch["isSDK"]!);
        Assert.False((bool)launch["DEBUG"]!);
        Assert.True((bool)launch["RemoteLoad"]!);
        Assert.Equal(state.Cdn, (string)launch["RemoteURLRoot"]!);
        Assert.Equal("0.0.1", (string)launch["AssetVersion"]!);
        Assert.Equal(Content.Info.PublicKeyPem, (string)launch["CodeSignPublicKey"]!);
        Assert.Equal(state.Sdk, (string)settings["sdk"]!["domain"]!);
        Assert.Equal("1", (string)settings["sdk"]!["channelId"]!);
        Assert.Equal(state.Sdk + "/api/p1/init/o_system/android", (string)settings["sdk"]!["initUrl"]!);
        Assert.Equal(state.Cdn + "0.0.1/hotfix.zip", (string)settings["content"]!["codeZip"]!);
        Assert.True(Listening(state.NginxPort) && Listening(state.SdkPort));

        // A second server on the same run folder is refused while the first runs.
        var refused = new StringWriter();
        // Runs inside the test process and must return by itself. The code is 1, unlike the 2
        // given for a bad command line.
        Assert.Equal(1, CommandLine.Run(["run", "--content", Content.Folder, "--run-dir", runFolder], TextWriter.Null, refused));
        Assert.Contains("already running", refused.ToString());

        var output = new StringWriter();
        // Stop runs in the test process and is told nothing but the run folder, so it has to find
        // the other process from there.
        Assert.Equal(0, CommandLine.Run(["stop", "--run-dir", runFolder], output, TextWriter.Null));

        // WaitForExit returns false when the time is up, and ExitCode can be read only after the
        // process has ended.
        Assert.True(server.WaitForExit(30_000), "the server did not exit");
        Assert.Equal(0, server.ExitCode);
        Assert.True(ProcessSignals.WaitForExit(state.NginxPid, TimeSpan.FromSeconds(10)));
        Assert.False(Listening(state.NginxPort));
        Assert.False(Listening(state.SdkPort));
        Assert.False(File.Exists(RunState.PathIn(runFolder)));
        Assert.False(File.Exists(state.Settings));
        Assert.EndsWith("stopped" + Environment.NewLine, output.ToString());
    }

    [NginxFact]
    public void A_server_killed_outright_takes_its_nginx_along_and_the_stop_command_clears_its_state()
    {
        using var server = StartServerProcess();
        var state = WaitForState(server);

        // Kills the server process alone, not its tree, so it gets no chance to clean up and nginx
        // has to end without being killed from here.
        server.Kill();
        Assert.True(server.WaitForExit(10_000));

        Assert.True(ProcessSignals.WaitForExit(state.NginxPid, TimeSpan.FromSeconds(10)), "nginx outlived its server");
        // Stop succeeds although the server is already dead, and removes the state left behind;
        // after that, status answers 1.
        Assert.Equal(0, CommandLine.Run(["stop", "--run-dir", runFolder], TextWriter.Null, TextWriter.Null));
        Assert.False(File.Exists(RunState.PathIn(runFolder)));
        Assert.Equal(1, CommandLine.Run(["status", "--run-dir", runFolder], TextWriter.Null, TextWriter.Null));
    }

    private Process StartServerProcess()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server's assembly is taken from the test's output folder. ArgumentList passes each
        // item as one argument, so paths with spaces need no quoting.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "run", "--content", Content.Folder, "--run-dir", runFolder })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        // The output is read and dropped. Without a reader, a full pipe would block the server in
        // the middle of a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Polls every 20 ms for up to 60 seconds, taking a null from RunState.Read as not ready yet. A
    /// server that exits early fails the test at once instead of using up the time.
    /// </summary>
    private RunState WaitForState(Process server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(server.HasExited, "the server ended before it was ready");
            if (RunState.Read(runFolder) is { } state)
                return state;
            Thread.Sleep(20);
        }
        // The whole tree, since nginx may already be running under a server that never reported
        // ready.
        server.Kill(entireProcessTree: true);
        Assert.Fail("the server did not get ready");
        // Not reached, as Assert.Fail throws; the compiler still wants a return value.
        return null!;
    }

    /// <summary>
    /// Builds a request address with a fixed set of parameters. The signature is computed over the
    /// raw names and values, while the query carries them escaped, and z_sign is added last and is
    /// not part of what is signed. The result ends in
    /// "...&amp;version=1.0.0&amp;zarn_uid=&amp;z_sign=" and the signature.
    /// </summary>
    private static string Signed(string url, string appKey = "")
    {
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("z_timestamp", "1767000000123"), new("z_c_version", "1.0.3"), new("version", "1.0.0"), new("zarn_uid", ""),
        };
        string query = string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        return url + "?" + query + "&z_sign=" + SignatureCheck.Expected(pairs, appKey);
    }

    private static async Task<JsonNode> GetJson(string url) => JsonNode.Parse(await Http.GetStringAsync(url))!;

    /// <summary>
    /// Tries a TCP connection on the IPv4 loopback address: success means something accepts there,
    /// and a SocketException, such as a refused connection, counts as not listening.
    /// </summary>
    private static bool Listening(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
