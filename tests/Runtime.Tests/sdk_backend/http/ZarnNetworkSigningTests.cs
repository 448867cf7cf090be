/*
 * Runs ZarnNetwork's signed GET and POST requests against a backend that verifies the signature
 * itself, with the same key given to both sides. The constructor sets that key and fills
 * ZarnSDKCache with the common values; a test then fixes the clock where the timestamp matters,
 * sends, and waits with Until for the callback. The verdict comes from SignatureValid on the
 * recorded request, while further checks cover which parameters were sent and how the caller's map
 * changed. Two tests call the ZarnUtils signing methods directly, without a request.
 */
using System.Globalization;
using Engine;
using RuntimeTests.Sdk;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.SdkBackend.Http;

/// <summary>Signed requests as the backend stand-in's own verifier checks them, under the invariant culture and Thai.</summary>
public sealed class ZarnNetworkSigningTests : SdkCoreScope
{
    private const string Key = "KEY";
    /// <summary>
    /// Within this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "/api/p1/login";
    private readonly SdkBackendStandIn backend = SdkBackendStandIn.Start();
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ZarnNetworkSigningTests()
    {
        backend.AppKey = Key;
        backend.Route("GET", Path, SdkReply.Ok(new { token = "t" }));
        backend.Route("POST", Path, SdkReply.Ok(new { token = "t" }));
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel { AppKey = Key });
        ZarnSDKCache.zarn_uid = "9";
        ZarnSDKCache.zarn_token = "tk";
        ZarnSDKCache.channel_uid = "c";
    }

    public override void Dispose()
    {
        // The culture is set on the running thread, so leaving it changed could affect the tests
        // that follow.
        CultureInfo.CurrentCulture = culture;
        backend.Dispose();
        base.Dispose();
    }

    private static string Escaped(string text) => Uri.EscapeDataString(text);

    // Query of the caller's URL, the clock, a login state change, and what the signed URL must hold.
    public static TheoryData<string, string, long, string?, string[]> Queries => new()
    {
        { "an empty value stays in the URL but is not signed", "a=&b=1", 1700000003, null, ["a=&b=1&zarn_uid=9&zarn_token=tk&channel_uid=c&z_c_version=1.0.3&version=1.0.0&z_timestamp=1700000003&z_sign="] },
        { "a piece with two = is not signed", "a=b=c&k=v", 1700000001, null, ["a=b=c&k=v&zarn_uid=9"] },
        { "a repeated key signs its later value", "x=1&x=2", 1700000005, null, ["x=1&x=2&"] },
        { "a timestamp ending in 0 puts the key first", "a=" + Escaped("登录游戏服务器测试一下"), 1700000000, null, ["z_timestamp=1700000000"] },
        { "a timestamp ending in 9 after nine UTF-16 units of a non-ASCII value", "a=" + Escaped("登录游戏服务器测试一下"), 1700000009, null, ["z_timestamp=1700000009"] },
        { "a common parameter in the URL is kept, its timestamp too", "zarn_uid=u%2B1&z_timestamp=1700000007&z_c_version=9", 1700000002, null, ["zarn_uid=u%2B1&z_timestamp=1700000007&z_c_version=9&zarn_token=tk&channel_uid=c&version=1.0.0&z_sign="] },
        { "a blank user id is not sent", "a=1", 1700000004, "  ", ["a=1&zarn_token=tk&channel_uid=c&z_c_version"] },
    };

    /// <summary>
    /// Common parameters follow the caller's own, and one already in the URL is not added again: in
    /// the row with z_timestamp=1700000007 that value wins over the clock's 1700000002. The clock's
    /// last digit also moves the key, which is why the rows end in different digits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void A_signed_get_passes_the_backends_check(string why, string query, long clock, string? uid, string[] expected)
    {
        // Thai differs from the invariant culture in its calendar and in how it collates text, so
        // culture-dependent ordering or formatting could break the signature.
        foreach (var name in new[] { "", "th-TH" })
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            // The object is created for its effect on the process clock; nothing needs to hold it.
            _ = new FakeProcessClock(DateTimeOffset.FromUnixTimeSeconds(clock));
            if (uid != null)
                ZarnSDKCache.zarn_uid = uid;
            // The backend lives through both rounds of the loop, so hits are compared with the
            // count before the send. Exactly one more means that nothing was sent twice.
            int before = backend.Hits(Path);
            string? reply = null;

            ZarnNetwork.Instance!.DoGet(backend.Url(Path) + "?" + query, r => reply = r, e => reply = "error: " + e, false, true);
            Until(() => reply != null, why);

            var request = backend.Last(Path)!;
            Assert.Equal(before + 1, backend.Hits(Path));
            Assert.True(request.SignatureValid, why + " under '" + name + "': " + request);
            Assert.All(expected, e => Assert.Contains(e, request.RawQuery));
            Assert.Contains("\"status\":1", reply);
            // The blank user id is left out of the query but still goes into the header, escaped
            // as two spaces.
            Assert.Equal(uid == null ? "9" : "%20%20", request.Header("x-z-uid"));
        }
        Assert.Equal(query.Contains("a=b=c"), Console.Contains("Invalid URL parameter pair: a=b=c", LogType.Warning));
    }

    [Fact]
    public void The_signed_text_is_the_ordered_values_with_the_key_at_the_timestamps_digit()
    {
        string url = ZarnUtils.AddSignToGet("http://h/p?b=2&a_b=1&a1=3&Token=5&token=4&tokens=6&e=&z_timestamp=1700000002", "1700000002", Key);

        // By key the values are a_b=1, a1=3, b=2, token=4, Token=5, tokens=6 and then the
        // timestamp; e is empty and drops out. The digit 2 puts the key after "1&".
        Assert.EndsWith("&z_sign=" + ZarnUtils.MD5("1&" + Key + "3&2&4&5&6&1700000002"), url);
        // A URL without a query comes back unchanged and unsigned, with a log line.
        Assert.Equal("http://h/p", ZarnUtils.AddSignToGet("http://h/p", "1", Key));
        Assert.True(Console.Contains("No query string found in URL."));
    }

    [Fact]
    public void A_signed_form_post_keeps_the_callers_values_and_gets_the_common_parameters_in_its_map()
    {
        _ = new FakeProcessClock(DateTimeOffset.FromUnixTimeSeconds(1700000006));
        var form = new Dictionary<string, object?> { ["zarn_uid"] = "mine", ["role"] = "角色", ["level"] = 7, ["empty"] = "", ["z_sign"] = "stale" };
        string? reply = null;

        ZarnNetwork.Instance!.DoPost(backend.Url(Path), form, r => reply = r, e => reply = "error: " + e, true, true);
        Assert.True(LoadingVisible);
        Until(() => reply != null, "the post");

        var request = backend.Last(Path)!;
        // The signed values are c, 7, 角色, 1.0.0, 1.0.3, 1700000006, tk and mine. The digit 6 puts
        // the key right after 角色, since c&7&角色 is six characters.
        Assert.True(request.SignatureValid, request.BodyText);
        // The caller's own map is changed: missing common parameters are appended, and the stale
        // z_sign is overwritten in its old place.
        Assert.Equal(["zarn_uid", "role", "level", "empty", "z_sign", "zarn_token", "channel_uid", "z_c_version", "version", "z_timestamp"], form.Keys);
        Assert.Equal("mine", request.Value("zarn_uid"));
        Assert.Equal("角色", request.Value("role"));
        Assert.Equal(form["z_sign"], request.Value("z_sign"));
        // Headers are filled from the cache, so x-z-uid is 9 although the form's zarn_uid stays
        // "mine".
        Assert.Equal(("9", "tk", "c", "1.0.3", "1.0.0"),
            (request.Header("x-z-uid"), request.Header("x-z-token"), request.Header("x-z-channel-uid"), request.Header("x-z-c-version"), request.Header("x-z-version")));
        Assert.True(Console.Contains("The 'z_sign' field already exists", LogType.Error));
        Assert.False(LoadingVisible);
    }

    [Fact]
    public void A_nested_map_or_list_is_posted_and_signed_as_its_json_not_its_type_name()
    {
        var role = new Dictionary<string, object?> { ["RoleId"] = "r1", ["RoleLevel"] = 3 };
        var form = new Dictionary<string, object?> { ["RoleInfo"] = role, ["ids"] = new List<object?> { 1, "b" } };
        string? reply = null;

        ZarnNetwork.Instance!.DoPost(backend.Url(Path), form, r => reply = r, e => reply = "error: " + e, false, true);
        Until(() => reply != null, "the post");

        var request = backend.Last(Path)!;
        // Signing and posting must use the same JSON text, or the backend would hash something
        // other than what it received.
        Assert.Equal("{\"RoleId\":\"r1\",\"RoleLevel\":3}", request.Value("RoleInfo"));
        Assert.Equal("[1,\"b\"]", request.Value("ids"));
        Assert.True(request.SignatureValid, request.BodyText);
    }

    [Fact]
    public void With_an_empty_app_key_the_signature_is_the_hash_of_the_values_alone()
    {
        backend.AppKey = string.Empty;
        ZarnSDKImpl.GetInstance().SetZarnSDK(new FakeChannel());
        var form = new Dictionary<string, object?> { ["b"] = "2", ["a"] = "1" };
        ZarnUtils.AddSignToPost(form, "1700000003", string.Empty);

        // The timestamp argument is not added to the form or to the hashed text, so the values are
        // just 1 and 2, in key order.
        Assert.Equal(ZarnUtils.MD5("1&2"), form["z_sign"]);
    }
}
