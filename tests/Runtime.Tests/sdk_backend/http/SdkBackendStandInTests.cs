/*
 * Checks a local HTTP backend against signatures worked out by hand, so that its verdict does not
 * depend on the SDK's own signing code. The constructor starts the backend, sets the key and
 * registers one login path for GET and POST. Tests send real requests with HttpClient, then read
 * the status field of the reply and what backend.Last recorded about the request. xUnit builds a
 * new instance per test case, so routes, hits and key changes do not carry over.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StandIns;

namespace RuntimeTests.SdkBackend.Http;

/// <summary>The backend stand-in that SDK tests talk to: its signature check, written from the signing rules, and its faults.</summary>
public sealed class SdkBackendStandInTests : IDisposable
{
    private const string Key = "KEY";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public SdkBackendStandInTests()
    {
        backend.AppKey = Key;
        backend.Route("GET", "/api/p1/login", SdkReply.Ok(new { token = "t" }));
        backend.Route("POST", "/api/p1/login", SdkReply.Ok(new { token = "t" }));
    }

    public void Dispose()
    {
        http.Dispose();
        backend.Dispose();
    }

    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    // Query as sent, and the text the rules say is hashed: values ordered by key, joined, the key at the timestamp's last digit.
    public static TheoryData<string, string> SignedQueries => new()
    {
        // An empty value is dropped from the signed text but stays in the URL.
        { "a=&zarn_uid=u&z_timestamp=1700000003", "170" + Key + "0000003&u" },
        // A repeated key signs only its later value; a timestamp ending in 0 puts the key in front.
        { "x=1&x=2&z_timestamp=1700000000", Key + "2&1700000000" },
        // Ending in 9: after the ninth UTF-16 unit, inside a non-ASCII first value.
        { "a=" + Uri.EscapeDataString("登录游戏服务器测试一下") + "&z_timestamp=1700000009", "登录游戏服务器测试" + Key + "一下&1700000009" },
        // A piece with two "=" is not a pair and is not signed; decoded values are signed ("+" and "%20" are spaces).
        { "a=b=c&k=v+w&m=p%20q&z_timestamp=1700000001", "v" + Key + " w&p q&1700000001" },
        // The common keys in their order.
        {
            "zarn_uid=9&zarn_token=tk&channel_uid=c&z_c_version=1.0.3&version=2.0&z_timestamp=1700000004",
            "c&2." + Key + "0&1.0.3&1700000004&tk&9"
        },
    };

    /// <summary>
    /// In the first row a is empty and drops out, and z_timestamp sorts before zarn_uid because "_"
    /// precedes letters, which gives 1700000003&amp;u. The last digit, 3, puts the key after three
    /// characters: 170KEY0000003&amp;u. In the last row the digit 4 splits the value 2.0 after its
    /// point.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedQueries))]
    public async Task A_get_signed_by_hand_is_accepted(string query, string signedText)
    {
        var reply = await GetAsync("/api/p1/login?" + query + "&z_sign=" + Md5(signedText));

        Assert.Equal(1, reply.GetProperty("status").GetInt32());
        Assert.Equal("t", reply.GetProperty("data").GetProperty("token").GetString());
        Assert.True(backend.Last("/api/p1/login")!.SignatureValid);
    }

    [Fact]
    public async Task A_form_post_is_signed_over_its_decoded_fields()
    {
        var fields = new Dictionary<string, string> { ["zarn_uid"] = "u", ["name"] = "张 三", ["empty"] = "", ["z_timestamp"] = "1700000002" };
        // Ordered by key the fields give 张 三&1700000002&u, and the digit 2 puts the key after 张
        // and the space. The hash is taken before z_sign joins the fields, as the signature does
        // not cover itself.
        var sign = Md5("张 " + Key + "三&1700000002&u");
        fields["z_sign"] = sign;

        // ignored=1 is missing from the signed text, so acceptance shows that a POST is verified
        // over its form alone.
        using var answer = await http.PostAsync(backend.Url("/api/p1/login?ignored=1"), new FormUrlEncodedContent(fields));
        var reply = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal(1, reply.GetProperty("status").GetInt32());
        var seen = backend.Last("/api/p1/login")!;
        Assert.Equal("POST", seen.Method);
        Assert.Equal("张 三", seen.Value("name"));
        Assert.Equal("ignored=1", seen.RawQuery);
        Assert.Equal(sign, seen.Form.Single(f => f.Key == "z_sign").Value);
    }

    [Fact]
    public async Task With_no_app_key_the_signature_is_the_md5_of_the_joined_values()
    {
        backend.AppKey = "";
        // b is sent first but a is hashed first, since the order comes from the keys and not from
        // the URL.
        var reply = await GetAsync("/api/p1/login?b=2&a=1&z_timestamp=1700000005&z_sign=" + Md5("1&2&1700000005"));
        Assert.Equal(1, reply.GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The second text alters the first: a changed value, no z_sign, an added b=3, and one extra
    /// character after the hash.
    /// </summary>
    [Theory]
    [InlineData("a=1&z_timestamp=1700000000&z_sign={0}", "a=2&z_timestamp=1700000000&z_sign={0}")]
    [InlineData("a=1&z_timestamp=1700000000&z_sign={0}", "a=1&z_timestamp=1700000000")]
    [InlineData("a=1&z_timestamp=1700000000&z_sign={0}", "a=1&z_timestamp=1700000000&b=3&z_sign={0}")]
    [InlineData("a=1&z_timestamp=1700000000&z_sign={0}", "a=1&z_timestamp=1700000000&z_sign={0}x")]
    public async Task A_changed_or_missing_signature_answers_sign_error(string good, string sent)
    {
        var sign = Md5(Key + "1&1700000000");
        // Sending the good query first proves that the hash itself is right, so the refusal below
        // comes from the alteration.
        Assert.Equal(1, (await GetAsync("/api/p1/login?" + string.Format(good, sign))).GetProperty("status").GetInt32());

        var reply = await GetAsync("/api/p1/login?" + string.Format(sent, sign));

        Assert.Equal(0, reply.GetProperty("status").GetInt32());
        Assert.Equal("sign error", reply.GetProperty("msg").GetString());
        Assert.False(backend.Last("/api/p1/login")!.SignatureValid);
    }

    [Fact]
    public void Keys_order_underscore_then_digits_then_letters_without_case_lower_first_on_a_tie_prefix_first()
    {
        string[] ordered =
        [
            "_", "0", "9", "a", "a_b", "a1", "ab", "AC", "channel_uid", "token", "Token", "tokens", "version",
            "z_c_version", "z_timestamp", "zarn_token", "zarn_uid",
        ];
        // OrderBy is stable, so two keys that the comparer held equal would stay in reversed order
        // and fail the comparison.
        var shuffled = ordered.Reverse().ToArray();
        Assert.Equal(ordered, shuffled.OrderBy(k => k, SignKeyOrder.Instance));
        Assert.Equal(0, SignKeyOrder.Instance.Compare("Token", "Token"));
        // The keys tie without case. They first differ at index 1, where O meets o, and the
        // lower-case one goes first.
        Assert.True(SignKeyOrder.Instance.Compare("tOken", "toKen") > 0);
    }

    [Fact]
    public async Task Unsigned_routes_faults_and_unknown_paths()
    {
        backend.Route("POST", "/upload", _ => SdkReply.Raw("success~http://cdn/voice.amr~", "text/plain"), signed: false);
        backend.Route("GET", "/broken", SdkReply.Http(502, "bad gateway"), signed: false);
        backend.Route("GET", "/html", SdkReply.NotJson(), signed: false);
        // The replies are used up in order: 1300 for the first request, status 1 for the second,
        // and the last reply again for the third.
        backend.Route("GET", "/seq", SdkReply.Backend(1300, "blocked"), SdkReply.Ok());

        using var upload = await http.PostAsync(backend.Url("/upload"), new ByteArrayContent([1, 2, 3]));
        Assert.Equal("success~http://cdn/voice.amr~", await upload.Content.ReadAsStringAsync());
        Assert.Equal(new byte[] { 1, 2, 3 }, backend.Last("/upload")!.Body);
        using var broken = await http.GetAsync(backend.Url("/broken"));
        Assert.Equal(HttpStatusCode.BadGateway, broken.StatusCode);
        Assert.StartsWith("<html>", await http.GetStringAsync(backend.Url("/html")));
        using var missing = await http.GetAsync(backend.Url("/nowhere"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The timestamp is the one signed value here and ends in 0, so KEY1700000000 is hashed.
        string Sequenced() => "/seq?z_timestamp=1700000000&z_sign=" + Md5(Key + "1700000000");
        Assert.Equal(1300, (await GetAsync(Sequenced())).GetProperty("status").GetInt32());
        Assert.Equal(1, (await GetAsync(Sequenced())).GetProperty("status").GetInt32());
        Assert.Equal(1, (await GetAsync(Sequenced())).GetProperty("status").GetInt32());
        Assert.Equal(3, backend.Hits("/seq"));
    }

    [Fact]
    public async Task Headers_are_recorded_and_a_delayed_reply_waits()
    {
        backend.Route("GET", "/slow", SdkReply.Raw("{}").After(TimeSpan.FromMilliseconds(300)), signed: false);
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Url("/slow?q=1"));
        request.Headers.Add("x-z-uid", "u%20v");
        var watch = System.Diagnostics.Stopwatch.StartNew();

        using var answer = await http.SendAsync(request);

        // The bound sits 10 ms under the set delay to leave room for timer granularity.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(290), watch.Elapsed.ToString());
        Assert.Equal("u%20v", backend.Last("/slow")!.Header("X-Z-UID"));
        Assert.Equal("q", backend.Last("/slow")!.Query.Single().Key);
        Assert.False(backend.Last("/slow")!.Signed);
    }

    [Fact]
    public async Task A_hanging_route_never_answers_and_lets_go_when_the_stand_in_stops()
    {
        backend.Route("GET", "/hang", SdkReply.Hang(), signed: false);
        var pending = http.GetAsync(backend.Url("/hang"));
        // The hit is counted while the reply is still withheld. Waiting for it makes sure the
        // route holds the request when the backend stops; stopping sooner could test a refused
        // connection instead.
        Assert.True(SpinWait.SpinUntil(() => backend.Hits("/hang") == 1, TimeSpan.FromSeconds(30)));
        Assert.False(pending.IsCompleted);

        // The class's Dispose stops the backend again after the test, so a second call has to be
        // harmless.
        backend.Dispose();

        // HttpClient reports its own time-out as TaskCanceledException, so this type shows that
        // the connection ended instead.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending);
    }

    private async Task<JsonElement> GetAsync(string pathAndQuery)
    {
        // GetStringAsync throws on an HTTP error status, so a sign error must arrive as a
        // successful reply with status 0 in its body. The returned element reads from its
        // document, which must stay undisposed while the caller uses it.
        var text = await http.GetStringAsync(backend.Url(pathAndQuery));
        return JsonDocument.Parse(text).RootElement;
    }
}
