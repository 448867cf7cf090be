/*
 * Checks SDKInterfaceDefault, which stands in for a real platform SDK by answering with canned
 * data. Most operations build a JSON message with a head and an optional body, and the
 * SdkInterfaceCallBack receiver passes it to the callback set here, which stores it in heard
 * before the operation returns. Other operations bypass the receiver: payment and logout call
 * static hooks, and several queries answer through a delegate argument. The receiver is a static
 * singleton, so it is dropped and made anew before a test and dropped again afterwards.
 */
using System.Globalization;
using Engine;
using XOrinCore;
using ZarnSpace;

namespace RuntimeTests.Sdk.MiniGame.Extend;

/// <summary>
/// The offline substitute of the game-facing interface: canned messages through the receiver before the call
/// returns, the payment and logout hooks, the fixed callback answers and quitting.
/// </summary>
public sealed class SDKInterfaceDefaultTests : SdkScope
{
    /// <summary>
    /// Body is null when the message has no body key. Message keeps the whole parsed dictionary, so
    /// a test can check whether the key was there.
    /// </summary>
    private readonly List<(string Head, string? Body, Dictionary<string, object?> Message)> heard = new();

    public SDKInterfaceDefaultTests()
    {
        // InitSingleton must start from a clean state, because a receiver left in the static field
        // would still carry another test's callback.
        DropReceiver();
        SdkInterfaceCallBack.InitSingleton(false);
        SdkInterfaceCallBack.INSTANCE!.SetCallBack((head, body, message) =>
        {
            heard.Add((head, body, message));
            return true;
        });
    }

    private static SDKInterface Sdk => SDKInterface.Instance!;

    /// <summary>
    /// Runs one operation and returns its body as text. It expects exactly one entry in heard, so a
    /// test that uses it twice must clear heard in between.
    /// </summary>
    private string Body(Action<SDKInterface> operation, string head)
    {
        operation(Sdk);
        var (h, body, _) = Assert.Single(heard);
        Assert.Equal(head, h);
        return Assert.IsType<string>(body);
    }

    [Fact]
    public void The_interface_is_the_substitute_made_once()
    {
        Assert.IsType<SDKInterfaceDefault>(SDKInterface.Instance);
        Assert.Same(SDKInterface.Instance, SDKInterface.Instance);
    }

    [Fact]
    public void Login_has_been_heard_before_it_returns()
    {
        Sdk.login();

        Assert.Equal([("login_sucess", "login success")], heard.Select(h => (h.Head, h.Body)));
        Assert.True(Console.Contains("SdkInterfaceCallBack.OnGetMessage() jsonData:{\"head\":\"login_sucess\",\"body\":\"login success\"}"));
    }

    /// <summary>
    /// A null body means that the message has no body key; the other rows must have the key, which
    /// the last assertion of the test checks.
    /// </summary>
    public static TheoryData<string, Action<SDKInterface>, string, string?> Plain => new()
    {
        { "init", s => s.init(), "sdk_init", null },
        { "getInitExtraDataUpdate", s => s.getInitExtraDataUpdate(), "get_init_extradata_success", "" },
        { "getPlatform", s => s.getPlatform(), "get_platform_success", "pc" },
        { "getRuntimePlatform", s => s.getRuntimePlatform(), "get_runtime_platform_success", "7" },
        { "getAppInfo", s => s.getAppInfo(), "get_app_info", "" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Plain_answers_carry_their_head_and_body(string what, Action<SDKInterface> operation, string head, string? body)
    {
        operation(Sdk);

        var (h, b, message) = Assert.Single(heard);
        Assert.True((head, body) == (h, b), what);
        Assert.Equal(body != null, message.ContainsKey("body"));
    }

    [Fact]
    public void The_update_information_reads_as_the_update_record_with_the_notice()
    {
        var update = new Json_DynamicUpdate(Body(s => s.getDynamicUpdate(), "get_dynamic_info_success"));

        Assert.Equal(("0.0.39", "0.0.39", "", "", 0), (update.version, update.res_version, update.ios_res_url, update.update_notice, update.is_ts));
        Assert.EndsWith("/3.4.1", update.app_url);
        Assert.True(Uri.IsWellFormedUriString(update.app_url, UriKind.Absolute));
        Assert.Equal(update.app_url, update.android_res_url);
        // Notice() goes through Body, which would otherwise find the update message still in heard
        // and fail on two entries.
        heard.Clear();
        Assert.Equal(Notice(), update.maintenanceMess);
    }

    [Fact]
    public void The_notice_is_a_quoted_json_string_decoded_once_more()
    {
        // The body is itself JSON text: a string in quotes with its non-ASCII characters escaped.
        // One more Deserialize is needed to get readable text, and the checks below use that
        // decoded form.
        string body = Body(s => s.maintainNotice(), "maintain_Notice");

        Assert.StartsWith("\"", body);
        Assert.True(body.All(char.IsAscii), body);
        string notice = Assert.IsType<string>(ZarnJson.Deserialize(body));
        Assert.Contains("（", notice);
        Assert.Contains("）", notice);
        // 0x4e00 is where the main block of Chinese characters begins in Unicode, so a match shows
        // that the escapes were decoded.
        Assert.Contains(notice, c => c > 0x4e00);
    }

    [Fact]
    public void The_server_list_has_six_rows_of_nine_and_role_records_that_need_a_second_parse()
    {
        var list = ZarnJson.DeserializeObject(Body(s => s.getServerlist(), "get_server_list_sucess"));

        Assert.Equal(["servers", "serverUserinfo", "currLoginServers"], list.Keys);
        // A row has no field names, so its meaning lies in the position: 0 is the id as text, 1
        // the id followed by "服", 2 a number that is 1 for the last row alone, 6 a time in Unix
        // seconds and 7 a text from "4001" to "4006". Moving a column breaks its readers.
        var rows = ((List<object?>)list["servers"]!).Cast<List<object?>>().ToList();
        Assert.Equal(6, rows.Count);
        Assert.All(rows, r => Assert.Equal(9, r.Count));
        Assert.Equal(["1", "2", "3", "4", "5", "6"], rows.Select(r => r[0]));
        Assert.Equal(rows.Select(r => r[0] + "服"), rows.Select(r => r[1]));
        Assert.Equal([0L, 0L, 0L, 0L, 0L, 1L], rows.Select(r => r[2]));
        Assert.Equal(["4001", "4002", "4003", "4004", "4005", "4006"], rows.Select(r => r[7]));
        // The JSON reader gives whole numbers as long, hence the cast. The month is taken in UTC,
        // so the local time zone does not matter.
        Assert.All(rows, r => Assert.Equal(9, DateTimeOffset.FromUnixTimeSeconds((long)r[6]!).Month));

        var entries = ((List<object?>)list["serverUserinfo"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal(["1", "2", "3", "10001", "4", "5", "6"], entries.Select(e => e["serverid"]));
        foreach (var entry in entries)
        {
            // The userinfo value is a string that contains JSON, not a nested object, so it has to
            // be parsed separately.
            var info = ZarnJson.DeserializeObject(Assert.IsType<string>(entry["userinfo"]));
            Assert.Equal(["rolename", "rolelevel", "role_name", "role_uid", "zone_name", "sign", "time"], info.Keys);
            Assert.Equal(info["rolename"], info["role_name"]);
            Assert.Matches("^[0-9]{15}$", (string)info["role_uid"]!);
            Assert.Matches("^[0-9a-f]{32}$", (string)info["sign"]!);
            Assert.Equal("1", info["rolelevel"]);
            // Server 1 has a role name of its own; for the other servers the role name repeats the
            // role id. The casts to string make this a comparison of text and not of object
            // references.
            Assert.Equal((string)entry["serverid"]! != "1", info["rolename"] as string == info["role_uid"] as string);
        }
        Assert.Equal("1|10001|6", list["currLoginServers"]);
    }

    [Fact]
    public void Every_server_logs_into_the_same_login()
    {
        // The list is cleared inside the loop because Body accepts a single message. ToArray runs
        // the three logins once; without it, each later use of bodies would log in again.
        string[] bodies = new[] { "1", "6", "no-such-server" }.Select(id =>
        {
            heard.Clear();
            return Body(s => s.loginServer(id), "auth_sucess");
        }).ToArray();

        Assert.Single(bodies.Distinct());
        var login = ZarnJson.DeserializeObject(bodies[0]);
        // The requested id has no effect on the answer: even "no-such-server" gets the login of
        // server 1.
        Assert.Equal("1", login["serverId"]);
        string url = (string)login["loginurl"]!;
        var user = new PlatFormUserInfo(url);
        Assert.Equal(7613, user.gamePort);
        Assert.Equal(user.gameIP + ":7613", login["game_base_url"]);
        // Takes the parameter names in order from the text after "?&". For example,
        // "?&userid=5&os=pc" gives userid and os.
        string[] keys = url[(url.IndexOf("?&", StringComparison.Ordinal) + 2)..].Split('&').Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(["userid", "platform", "bi_platform_id", "nickname", "face", "time", "callback", "sig", "isfangchenmi",
            "server_name", "wx_open_id", "from", "os", "deviceid"], keys);
    }

    [Fact]
    public void The_goods_list_holds_197_products_in_their_groups()
    {
        var goods = ((List<object?>)ZarnJson.Deserialize(Body(s => s.getGoodList(), "pay_goods_list"))!)
            .Cast<Dictionary<string, object?>>().ToList();

        Assert.Equal(197, goods.Count);
        Assert.All(goods, g => Assert.Equal(["id", "name", "amount", "rate"], g.Keys));
        Assert.All(goods, g => Assert.All(g.Values, v => Assert.IsType<string>(v)));
        Assert.Equal(goods.Count, goods.Select(g => g["id"]).Distinct().Count());
        // The expected rate is ten times the amount, so "6" goes with "60" and "0" with "0". The
        // products that break this rule are the six listed below, whose rate is "0".
        var zeroRate = goods.Where(g => (string)g["rate"]! != Ten((string)g["amount"]!)).Select(g => g["id"]).ToArray();
        Assert.Equal(["30001", "30002", "30003", "30004", "30005", "30006"], zeroRate);
        // Both ids are typed as object, so == compares references. It finds the product because
        // zeroRate holds the very string objects taken from goods.
        Assert.All(zeroRate, id => Assert.Equal("0", goods.First(g => g["id"] == id)["rate"]));
        // The first digit of the id is the group. The eight counts, 119 + 5 + 6 + 18 + 4 + 12 + 30
        // + 3, add up to the 197 products.
        var groups = goods.GroupBy(g => ((string)g["id"]!)[0]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<char, int> { ['1'] = 119, ['2'] = 5, ['3'] = 6, ['5'] = 18, ['6'] = 4, ['7'] = 12, ['8'] = 30, ['9'] = 3 }, groups);
        Assert.Equal(["6", "30", "68", "128", "328", "648"], goods.Take(6).Select(g => g["amount"]));
        Assert.Equal("0", goods.First(g => (string)g["id"]! == "20001")["amount"]);
    }

    [Fact]
    public void Payment_and_logout_go_to_the_game_hooks()
    {
        var calls = new List<string>();
        // The hooks are static delegates that the game sets. Payment hands over the product id and
        // the extra text unchanged, and nothing goes through the receiver.
        SDKInterfaceDefault.PayBack = (id, extra) => calls.Add("pay " + id + " " + extra);
        SDKInterfaceDefault.LoginOut = () => calls.Add("logout");

        Sdk.pay("10001", "order-1");
        Sdk.logOut();

        Assert.Equal(["pay 10001 order-1", "logout"], calls);
        Assert.Empty(heard);
    }

    [Fact]
    public void Payment_and_logout_without_hooks_only_log()
    {
        Sdk.pay("10001", "x");
        Sdk.logOut();

        // A missing hook gives an error line and no exception, so the caller gets no other sign
        // that the payment went nowhere.
        Assert.Equal(["PayBack 未注册", "LoginOut 未注册"], Lines(LogType.Error));
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData("exit")]
    [InlineData("restart")]
    public void Exit_and_restart_quit(string operation)
    {
        // Checked first so that the later true can be put down to the operation and not to an
        // earlier quit request.
        Assert.False(Engine.Host.QuitRequested);

        if (operation == "exit")
            Sdk.exit();
        else
            Sdk.restart();

        Assert.True(Engine.Host.QuitRequested);
        Engine.Step();
        Assert.Empty(heard);
    }

    [Fact]
    public void Callbacks_answer_at_once_with_fixed_values()
    {
        var answers = new List<string>();

        Sdk.requestSubscribeMessageArray("a,b", (code, text) => answers.Add("subscribe " + code + " [" + text + "]"));
        Sdk.copyText("复制 me", text => answers.Add("copy " + text));
        Sdk.GetBatteryInfo(info => answers.Add("battery " + info._level + " " + info._isCharging));
        Sdk.GetNetworkType(type => answers.Add("network " + type));
        Sdk.CreateRewardVideoAd("g", "n", (state, result) => answers.Add("ad " + state + " " + result), "o");
        Sdk.getShareTicketId(text => answers.Add("ticket " + text));

        // Six operations are called but five answer: the callback of getShareTicketId is not
        // invoked, so code that waits for a ticket here would wait forever.
        Assert.Equal(["subscribe 1 []", "copy copySuccess", "battery 100 True", "network WIFI", "ad show success"], answers);
        Assert.Equal("复制 me", GUIUtility.systemCopyBuffer);
        Assert.Empty(heard);
    }

    [Fact]
    public void Callbacks_may_be_left_out()
    {
        // A null callback must not stop the operation itself: copyText still fills the clipboard,
        // as the assertion shows.
        Sdk.requestSubscribeMessageArray("a", null!);
        Sdk.copyText("t", null!);
        Sdk.GetBatteryInfo(null!);
        Sdk.GetNetworkType(null!);
        Sdk.CreateRewardVideoAd("g", "n", null!, "o");

        Assert.Equal("t", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void Without_the_receiver_a_canned_message_is_dropped_with_an_error()
    {
        // Undoes the constructor's setup, so login finds no receiver. The message is lost and not
        // queued, and the error names both the receiver and the lost head.
        DropReceiver();

        Sdk.login();

        Assert.Empty(heard);
        Assert.Contains(Lines(LogType.Error), l => l.Contains("SdkInterfaceCallBack", StringComparison.Ordinal) && l.Contains("login_sucess", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        base.Dispose();
        DropReceiver();
    }

    private string Notice()
    {
        string body = Body(s => s.maintainNotice(), "maintain_Notice");
        heard.Clear();
        return (string)ZarnJson.Deserialize(body)!;
    }

    private static string Ten(string amount) => (int.Parse(amount, CultureInfo.InvariantCulture) * 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the receiver out of Manager.LIST as well as the static field; clearing the field alone
    /// would leave the old object in the manager's list.
    /// </summary>
    private static void DropReceiver()
    {
        if (SdkInterfaceCallBack.INSTANCE is { } receiver)
            Manager.LIST.Remove(receiver);
        SdkInterfaceCallBack.INSTANCE = null;
    }
}
