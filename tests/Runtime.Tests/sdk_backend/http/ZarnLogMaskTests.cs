using RuntimeTests.Sdk;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.sdk_backend.http;

/// <summary>Credentials never reach a log line in the clear.</summary>
public sealed class ZarnLogMaskTests : SdkCoreScope
{
    public static TheoryData<string, string> Texts => new()
    {
        { "http://h/p?zarn_token=abc&a=1&password=p&z_sign=s&Card_ID=1", "http://h/p?zarn_token=***&a=1&password=***&z_sign=***&Card_ID=***" },
        { "http://h/p?a=1", "http://h/p?a=1" },
        { "http://h/rn?card_id=1&name=Li%20Lei&server_name=S&open_id=u", "http://h/rn?card_id=***&name=***&server_name=S&open_id=u" },
        { "{\"data\":{\"token\":\"abc\",\"name\":\"名\",\"n\":3}}", "{\"data\":{\"token\":\"***\",\"name\":\"名\",\"n\":3}}" },
        { "[{\"login_token\":12}]", "[{\"login_token\":\"***\"}]" },
        { "{\"code\":111,\"msg\":\"{\\\"uid\\\":\\\"1\\\",\\\"pwd\\\":\\\"x\\\"}\"}", "{\"code\":111,\"msg\":\"{\\\"uid\\\":\\\"1\\\",\\\"pwd\\\":\\\"***\\\"}\"}" },
        { "Token=abc&x=y", "Token=***&x=y" },
        { "plain text", "plain text" },
        { "{broken", "{broken" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Secret_values_are_masked(string text, string masked)
    {
        Assert.Equal(masked, text.StartsWith("http", StringComparison.Ordinal) ? ZarnLogMask.Url(text) : ZarnLogMask.Text(text));
    }

    [Fact]
    public void The_clients_log_lines_hold_no_token_or_signature()
    {
        using var backend = SdkBackendStandIn.Start();
        backend.Route("POST", "/login", SdkReply.Ok(new { login_token = "LT-secret", uid = "7" }));
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());
        ZarnSDKCache.zarn_token = "ZT-secret";
        ZarnSDKCache.zarn_uid = "7";
        string? reply = null;

        ZarnNetwork.Instance!.DoPost(backend.Url("/login"), new Dictionary<string, object?> { ["password"] = "PW-secret" }, r => reply = r, e => reply = e, false, true);
        ZarnNetwork.Instance.DoGet(backend.Url("/login") + "?t=1", null, null, false, true);
        string? refused = null;
        // The engine refuses the URL and quotes it in its error.
        ZarnNetwork.Instance.DoGet("ftp://127.0.0.1/x", null, e => refused = e, false, true);
        Until(() => reply != null && refused != null && backend.Requests.Count == 2, "the requests");
        Frames(5);

        Assert.Contains("LT-secret", reply);
        Assert.Contains(Console.Lines, l => l.Message.Contains("DoPost request param:", StringComparison.Ordinal));
        string sign = backend.Requests.First(r => r.Method == "POST").Value("z_sign")!;
        Assert.All(Console.Lines, l =>
        {
            Assert.DoesNotContain("secret", l.Message);
            Assert.DoesNotContain(sign, l.Message);
        });
    }
}
