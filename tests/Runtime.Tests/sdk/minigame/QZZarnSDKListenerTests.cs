/*
 * Checks where the router's OnResult sends a platform result. A waiting request sits in one of the
 * router's static fields; the tests put a probe request there by reflection, feed a code with its
 * data and read the recorded answer. With the slot empty, the result goes to the listener
 * registered under the code's decimal text. Codes 151 and 152 are routed by the function or method
 * name inside their data, which may also lead to a callback that is used once.
 */
using System.Reflection;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>The listener router: result codes to the waiting module request by its slot, or to the listener keyed by the code.</summary>
public sealed class QZZarnSDKListenerTests : MiniGameScope
{
    private readonly QZZarnSDKListener router;
    private readonly List<ProbeResponse> answers = new();

    public QZZarnSDKListenerTests()
    {
        Bus();
        router = new QZZarnSDKListener();
    }

    /// <summary>Probe calls up to event id <paramref name="id"/>; the last one's answers are recorded.</summary>
    private SDKRequest Pending(int id)
    {
        // Event ids count up from 1 on the new bus, so Pending(5) makes four silent calls and the
        // recorded fifth gets id 5. The caller can thus choose an id that other slots won't hold
        // by chance.
        while (Probe.Requests.Count < id - 1)
            SDKManager.Call<ProbeResponse>("Probe", new SDKRequest(), null);
        SDKManager.Call<ProbeResponse>("Probe", new SDKRequest(), answers.Add);
        return Probe.Requests[^1];
    }

    private static void Fill(string slot, SDKRequest request)
    {
        // Some slots hold the whole request and others only its event id, so the field's type
        // decides what is stored. The name must match a public static field letter for letter, odd
        // spellings included, or the next line fails on null.
        var field = typeof(QZZarnSDKListener).GetField(slot, BindingFlags.Public | BindingFlags.Static)!;
        field.SetValue(null, field.FieldType == typeof(int) ? request.eventId : request);
    }

    private List<T> Listen<T>(int code) where T : SDKResponse
    {
        var heard = new List<T>();
        SDKManager.AddListener<T>(code.ToString(System.Globalization.CultureInfo.InvariantCulture), heard.Add);
        return heard;
    }

    /// <summary>
    /// A success code turns into error code 0 with the members read from the data; a failure keeps
    /// its code and takes the raw data as its message, even when that is JSON, as for 102. Success
    /// data that isn't a JSON object, such as "logged out" or [1,2], still succeeds, with its text
    /// left null.
    /// </summary>
    [Theory]
    [InlineData(111, "LoginRequest", "{\"text\":\"login\",\"n\":5}", 0, "login", null)]
    [InlineData(112, "LoginRequest", "登录失败", 112, null, "登录失败")]
    [InlineData(101, "InitRequest", "{\"text\":\"init\"}", 0, "init", null)]
    [InlineData(102, "InitRequest", "{\"text\":\"init\"}", 102, null, "{\"text\":\"init\"}")]
    [InlineData(161, "LogoutRequest", "logged out", 0, null, null)]
    [InlineData(1401, "LoginGameServer", "{\"text\":\"url\"}", 0, "url", null)]
    [InlineData(1402, "LoginGameServer", "no server", 1402, null, "no server")]
    [InlineData(121, "PayProducRequest", "order-1", 0, null, null)]
    [InlineData(1601, "ReportRoleInfoRequest", "", 0, null, null)]
    [InlineData(1602, "ReportRoleInfoRequest", "", 1602, null, "")]
    [InlineData(2201, "GetInitExtraDataRequest", "{\"text\":\"cdn\"}", 0, "cdn", null)]
    [InlineData(2302, "RecentServerAndRoleRequest", "x", 2302, null, "x")]
    [InlineData(1201, "ListServieRequest", "[1,2]", 0, null, null)]
    [InlineData(1301, "NoticeReuest", "{\"text\":\"notice\"}", 0, "notice", null)]
    [InlineData(1501, "ListProductRequest", "{\"text\":\"goods\"}", 0, "goods", null)]
    [InlineData(1702, "GetAppInfoRequest", "no info", 1702, null, "no info")]
    [InlineData(800, "GetBatteryInfoRequest", "{\"text\":\"battery\"}", 0, "battery", null)]
    [InlineData(916, "AD_ShowRewardVideoRequest", "earned", 0, null, null)]
    public void A_result_reaches_the_request_of_its_slot_as_a_success_or_a_failure_object(int code, string slot, string data, int errorCode, string? text, string? message)
    {
        Fill(slot, Pending(5));

        router.OnResult(code, data);

        var answer = Assert.Single(answers);
        Assert.Equal((errorCode, text, message), (answer.ErrorCode, answer.text, answer.ErrorMessage));
        Assert.True(Console.Contains("QZZarnSDKListener: code:" + code + ",data:"));
    }

    [Fact]
    public void Results_without_a_waiting_request_reach_the_listener_of_their_code()
    {
        var roles = Listen<ProbeResponse>(1601);
        var logins = Listen<ProbeResponse>(111);
        // The login waits while 1601 arrives, which shows that a result goes by its own code's
        // slot and not to whichever request is waiting.
        Fill("LoginRequest", Pending(1));

        router.OnResult(1601, "reported");
        router.OnResult(111, "{\"text\":\"first\"}");
        // The login's request has its answer: a second login goes to the listener.
        router.OnResult(111, "{\"text\":\"second\"}");
        // This code has neither a slot filled here nor a listener, and the result must pass
        // without an exception.
        router.OnResult(103, "{}");

        Assert.Equal(0, Assert.Single(roles).ErrorCode);
        Assert.Equal("first", Assert.Single(answers).text);
        Assert.Equal("second", Assert.Single(logins).text);
    }

    /// <summary>
    /// getCurrentTime has no request waiting and reaches the listener of 151 with func_name still
    /// in the data. getClipboardData finds its slot filled and answers that request instead.
    /// </summary>
    [Fact]
    public void An_extension_result_with_a_function_name_goes_to_its_slot_or_its_listener_unchanged()
    {
        var heard = Listen<ExtensionAnswer>(151);

        router.OnResult(151, "{\"func_name\":\"getCurrentTime\",\"time\":\"12:00\"}");
        Fill("GetClipboardDataRequest", Pending(1));
        router.OnResult(151, "{\"func_name\":\"getClipboardData\",\"text\":\"copied\"}");

        var time = Assert.Single(heard);
        Assert.Equal(("getCurrentTime", "12:00"), (time.func_name, time.time));
        Assert.Equal("copied", Assert.Single(answers).text);
    }

    [Fact]
    public void A_suggested_server_list_failure_reaches_its_request_with_the_data_member_as_message()
    {
        Fill("SuggestServiceListRequest", Pending(7));

        // The message is the data member alone, not the whole envelope around it.
        router.OnResult(152, "{\"methodName\":\"GetServerListWithNewTag\",\"data\":\"服务器列表获取失败\"}");

        var answer = Assert.Single(answers);
        Assert.Equal((7, 152, "服务器列表获取失败"), (Probe.LastId, answer.ErrorCode, answer.ErrorMessage));
    }

    [Fact]
    public void A_suggested_server_list_success_is_the_json_text_of_its_data_member()
    {
        Fill("SuggestServiceListRequest", Pending(2));

        // The data member is a string that itself holds JSON, so it is unwrapped first and then
        // read as the answer, giving "servers" and 3.
        router.OnResult(151, "{\"methodName\":\"GetServerListWithNewTag\",\"data\":\"{\\\"text\\\":\\\"servers\\\",\\\"n\\\":3}\"}");

        Assert.Equal(("servers", 3), (answers[0].text, answers[0].n));
    }

    /// <summary>
    /// A listener for 151 is registered and still hears nothing. Unreadable data or an unknown name
    /// stops the result before the fallback to the code's listener.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"other\":1}")]
    [InlineData("{\"func_name\":\"unknownFunction\"}")]
    [InlineData("{\"methodName\":\"unknownMethod\"}")]
    public void An_extension_result_it_cannot_route_is_ignored(string data)
    {
        var heard = Listen<ProbeResponse>(151);

        router.OnResult(151, data);

        Assert.Empty(heard);
    }

    [Fact]
    public void A_function_callback_is_called_once_and_forgotten()
    {
        var calls = new List<(int, string)>();
        QZZarnSDKListener.ExtendFuncCallback["getOnShowRes"] = (code, data) => calls.Add((code, data));
        var heard = Listen<ProbeResponse>(152);
        string data = "{\"func_name\":\"getOnShowRes\"}";

        // The first result takes the callback out and passes it the code and the data unchanged.
        // The second finds no callback and, since the name is a known one, goes to the listener of
        // 152, so each hears exactly one.
        router.OnResult(152, data);
        router.OnResult(152, data);

        Assert.Equal([(152, data)], calls);
        Assert.Single(heard);
    }

    /// <summary>
    /// The router logs the data of each result, so the token's value must be masked before the line
    /// is written.
    /// </summary>
    [Fact]
    public void A_log_line_masks_credentials()
    {
        router.OnResult(111, "{\"uid\":\"1\",\"token\":\"secret-token\"}");

        Assert.False(Console.Contains("secret-token"));
    }

    /// <summary>What an extension listener reads.</summary>
    public sealed class ExtensionAnswer : SDKResponse
    {
        /// <summary>
        /// The field names have to equal the JSON member names, because that is how they are
        /// filled.
        /// </summary>
        public string? func_name;
        public string? time;
    }
}
