/*
 * Checks that ZarnLogMask hides secret values in URLs, JSON and loose text, and that the lines
 * ZarnNetwork logs are masked and bounded in length. The table-driven tests call the mask directly
 * and compare whole strings. The others run real requests or a file read through ZarnNetwork, wait
 * with Until, and then scan the captured Console.Lines. They also check what the callback
 * received, because masking must change the log and not the data handed to the caller.
 */
using RuntimeTests.Sdk;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Http;

/// <summary>Credentials never reach a log line in the clear.</summary>
public sealed class ZarnLogMaskTests : SdkCoreScope
{
    /// <summary>
    /// Key names match without case, as Card_ID and Token show. The key name is masked in a URL
    /// query but kept in parsed JSON, and server_name is kept although it ends in name. A masked
    /// number becomes a quoted string, so 12 turns into "***" and the output is still JSON. JSON
    /// held inside a string value is masked too.
    /// </summary>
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

        // Both callbacks store into reply, so a failed request ends the wait as well and then
        // shows up in the LT-secret check.
        ZarnNetwork.Instance!.DoPost(backend.Url("/login"), new Dictionary<string, object?> { ["password"] = "PW-secret" }, r => reply = r, e => reply = e, false, true);
        // This request has no callbacks, so its arrival can be seen just in the backend's request
        // count.
        ZarnNetwork.Instance.DoGet(backend.Url("/login") + "?t=1", null, null, false, true);
        string? refused = null;
        // The engine refuses the URL and quotes it in its error.
        ZarnNetwork.Instance.DoGet("ftp://127.0.0.1/x", null, e => refused = e, false, true);
        // The count is 2 for the POST and the GET; the ftp URL never reaches the backend. The
        // extra frames let late log lines appear before they are scanned.
        Until(() => reply != null && refused != null && backend.Requests.Count == 2, "the requests");
        Frames(5);

        Assert.Contains("LT-secret", reply);
        // Without this line the checks below would also pass if nothing had been logged.
        Assert.Contains(Console.Lines, l => l.Message.Contains("DoPost request param:", StringComparison.Ordinal));
        // The signature depends on the time of sending, so it is taken from the request that
        // arrived. The other secret values share the word "secret", which lets one search cover
        // them.
        string sign = backend.Requests.First(r => r.Method == "POST").Value("z_sign")!;
        Assert.All(Console.Lines, l =>
        {
            Assert.DoesNotContain("secret", l.Message);
            Assert.DoesNotContain(sign, l.Message);
        });
    }

    public static TheoryData<string, string> LocalFileBodies => new()
    {
        { "a JSON body", "{\"token\":\"TK-secret\",\"n\":1}" },
        { "a form body", "uid=1&pwd=PW-secret&n=2" },
    };

    [Theory]
    [MemberData(nameof(LocalFileBodies))]
    public void A_local_files_content_is_logged_masked_and_handed_over_whole(string why, string body)
    {
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());
        string file = Path.Combine(Engine.Root, "zarn-local-body.txt");
        File.WriteAllText(file, body);
        string? content = null;

        ZarnNetwork.Instance!.DoGetLocalFileContent(file, c => content = c);
        Until(() => content != null, "the file");

        // The callback gets the file's text URL-encoded but unmasked; the masked form belongs to
        // the log line marked "content:".
        Assert.Equal(ZarnUtils.UrlEncode(body), content);
        Assert.True(Console.Lines.Any(l => l.Message.Contains("content:", StringComparison.Ordinal)), why);
        Assert.All(Console.Lines, l => Assert.DoesNotContain("secret", l.Message));
    }

    /// <summary>
    /// Deep(2, "x") gives [[x]]. With 70 brackets around an object the text nests 71 levels, so it
    /// has to be masked by its shape instead of by parsing.
    /// </summary>
    private static string Deep(int depth, string inner) => new string('[', depth) + inner + new string(']', depth);

    public static TheoryData<string, string, string> TextsThatAreNotJson => new()
    {
        { "malformed JSON", "{\"login_token\":\"LT-1\",\"pwd\":\"p w\",", "{\"login_token\":\"***\",\"pwd\":\"***\"," },
        { "malformed JSON with a number", "{\"uid\":7,\"login_token\":12", "{\"uid\":7,\"login_token\":***" },
        { "JSON past the parser's depth", Deep(70, "{\"login_token\":\"LT-2\",\"pwd\":\"PW\"}"), Deep(70, "{\"login_token\":\"***\",\"pwd\":\"***\"}") },
        { "plain words after a key", "invalid token X-secret-1 for user 7", "invalid token *** for user 7" },
        { "a key, a colon and a word", "login_token: abc def", "login_token: *** def" },
        { "pairs with semicolons", "pwd=abc; uid=1", "pwd=***; uid=1" },
        { "single quotes", "{'token': 'a b', 'n': 1", "{'token': '***', 'n': 1" },
        { "JSON carried as text in broken JSON", "{\"msg\":\"{\\\"pwd\\\":\\\"x\\\"}\"", "{\"msg\":\"{\\\"pwd\\\":\\\"***\\\"}\"" },
        { "a quoted secret that never closes", "{\"sign\":\"abcdef", "{\"sign\":\"***" },
        { "words in a JSON text value", "{\"msg\":\"invalid token abc\",\"code\":3}", "{\"msg\":\"invalid token ***\",\"code\":3}" },
        { "a key with a list value", "{\"tokens\":[1,2],\"x\":", "{\"tokens\":[1,2],\"x\":" },
        { "a key and no value", "bad token", "bad token" },
        { "a form body with a name", "uid=1&name=Li Lei&n=2", "uid=1&name=*** Lei&n=2" },
        { "a name that is no pair", "server name S1", "server name S1" },
    };

    /// <summary>
    /// A quoted value is masked up to its closing quote, or to the end of the text if none follows,
    /// while an unquoted one ends at a space or separator: Li Lei becomes *** Lei. After token a
    /// plain following word is masked, but name needs a pair, so "server name S1" stays. A list
    /// value is left as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsThatAreNotJson))]
    public void Secrets_in_text_that_does_not_parse_as_json_are_masked_by_its_shape(string why, string text, string masked)
    {
        Assert.True(masked == ZarnLogMask.Text(text), why + ": " + ZarnLogMask.Text(text));
    }

    /// <summary>
    /// The heads are 4095, 4095 and 4092 characters long, so the secret starts just before the cut.
    /// They are tied to DefaultMaxLoggedChars: if that changes, these lengths must move with it, or
    /// the secret no longer lies across the cut.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> LongTexts => new()
    {
        { "a reply", ZarnLogMask.Text, new string('x', 4080) + "\"login_token\":\"" },
        { "a url", ZarnLogMask.Url, "http://h/p?a=" + new string('x', 4070) + "&zarn_token=" },
        { "plain words", ZarnLogMask.Text, new string('x', 4085) + " token " },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_long_text_is_cut_with_its_length_and_a_secret_across_the_cut_stays_masked(string why, Func<string, string> mask, string head)
    {
        string text = head + "SECRET" + new string('s', 100_000) + "\"}";

        string logged = mask(text);

        // The added ending takes 22 characters for a six-digit length, which the allowance of 40
        // covers.
        Assert.True(logged.Length <= ZarnLogMask.DefaultMaxLoggedChars + 40, why + ": " + logged.Length);
        Assert.EndsWith("…(" + text.Length + " chars in all)", logged);
        Assert.DoesNotContain("SECRET", logged);
        Assert.Contains(ZarnLogMask.Mask, logged);
    }

    [Fact]
    public void The_clients_lines_of_a_large_reply_and_request_are_bounded_and_masked()
    {
        using var backend = SdkBackendStandIn.Start();
        // 8 << 20 is 8,388,608 characters, far past the log limit yet below the 16 MiB that
        // ZarnNetwork accepts as a reply by default.
        string big = new string('d', 8 << 20);
        backend.Route("POST", "/big", SdkReply.Ok(new { blob = big, login_token = "LT-secret" }));
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());
        string? reply = null;

        ZarnNetwork.Instance!.DoPost(backend.Url("/big"), new Dictionary<string, object?> { ["pwd"] = "PW-secret", ["blob"] = big }, r => reply = r, e => reply = e, false, true);
        Until(() => reply != null, "the reply");

        Assert.Contains("LT-secret", reply);
        Assert.True(reply!.Length > 8 << 20);
        Assert.All(Console.Lines, l =>
        {
            // Twice the limit leaves room for the words a line holds around the cut text.
            Assert.True(l.Message.Length < 2 * ZarnLogMask.DefaultMaxLoggedChars, "a line of " + l.Message.Length + " chars");
            Assert.DoesNotContain("secret", l.Message);
        });
        Assert.Contains(Console.Lines, l => l.Message.TrimEnd().EndsWith(" chars in all)", StringComparison.Ordinal) && l.Message.Contains("DoPost request param:", StringComparison.Ordinal));
    }
}
