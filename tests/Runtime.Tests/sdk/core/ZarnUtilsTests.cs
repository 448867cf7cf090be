/*
 * Covers the general helpers of ZarnUtils: text and path conversion, dictionary access, key order,
 * the address table, hashes, signatures and argument checks. Most are static calls compared with a
 * literal result. Helpers that report trouble are also judged by the console's error lines, which
 * separate a quiet empty answer from a failed one. IsInvalid goes further and sends its report
 * through ZarnListenerHandler, so its test installs a listener first and runs a frame before
 * reading it.
 */
using System.Globalization;
using Engine;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnUtilsTests : SdkScope
{
    /// <summary>
    /// The platform's separator as text, so that the expected paths hold on each system.
    /// </summary>
    private static readonly string S = Path.DirectorySeparatorChar.ToString();

    /// <summary>
    /// Missing padding is added: "YWI" becomes "YWI=" and gives "ab". "YWJjZ" has five characters,
    /// one more than a multiple of four, which no padding can complete. Null and empty text also
    /// answer "", but without an error.
    /// </summary>
    [Theory]
    [InlineData("YWI", "ab", false)]
    [InlineData("YWI=", "ab", false)]
    [InlineData("5L2g5aW9", "你好", false)]
    [InlineData("", "", false)]
    [InlineData(null, "", false)]
    [InlineData("YW*=", "", true)]
    [InlineData("YWJjZ", "", true)]
    public void Base64_is_padded_decoded_as_utf8_and_bad_input_gives_empty_with_one_error(string? value, string text, bool error)
    {
        Assert.Equal(text, ZarnUtils.Base64Decode(value!));
        Assert.Equal(error ? 1 : 0, Lines(LogType.Error).Length);
    }

    /// <summary>
    /// A space becomes "%20" and a plus "%2B", so the two stay distinct after decoding; other text
    /// is escaped as UTF-8 bytes in upper-case hex.
    /// </summary>
    [Theory]
    [InlineData("a b+c", "a%20b%2Bc")]
    [InlineData("名字=x&y", "%E5%90%8D%E5%AD%97%3Dx%26y")]
    [InlineData("safe-_.09AZaz", "safe-_.09AZaz")]
    [InlineData("", "")]
    public void Url_encoding_writes_spaces_as_percent_20_and_keeps_a_plus_escaped(string content, string encoded) =>
        Assert.Equal(encoded, ZarnUtils.UrlEncode(content));

    /// <summary>
    /// One trailing separator is taken off the first part, then one is put before each further
    /// part. Later parts keep their own, so "b" with a separator followed by "c" yields two in a
    /// row.
    /// </summary>
    public static TheoryData<string, string[], string> Joins => new()
    {
        { "a" + S, ["b", "c"], "a" + S + "b" + S + "c" },
        { "a" + S + S, ["b"], "a" + S + S + "b" },
        { "a", ["b" + S, "c"], "a" + S + "b" + S + S + "c" },
        { "a", [], "a" },
        { "ZarnSDK", ["Localization", "Localization"], "ZarnSDK" + S + "Localization" + S + "Localization" },
        { S, ["b"], S + "b" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Joining_drops_one_separator_of_the_first_part_only(string first, string[] rest, string joined) =>
        Assert.Equal(joined, ZarnUtils.Join(first, rest));

    /// <summary>
    /// At most five colons are set, so 16 digits end in the unsplit group "556677". Shorter text
    /// gets colons only between pairs, never at the end.
    /// </summary>
    [Theory]
    [InlineData("AABBCCDDEEFF", "AA:BB:CC:DD:EE:FF")]
    [InlineData("0011223344556677", "00:11:22:33:44:556677")]
    [InlineData("AABBCCDD", "AA:BB:CC:DD")]
    [InlineData("AA", "AA")]
    [InlineData("", "")]
    public void A_physical_address_takes_colons_at_the_first_five_pair_boundaries(string digits, string shown) =>
        Assert.Equal(shown, ZarnUtils.FormatMac(digits));

    [Fact]
    public void Path_and_text_helpers()
    {
        Assert.Equal("a/b/c", ZarnUtils.ToLocalPath("a\\b/c"));
        Assert.Equal("http://h/a/b", ZarnUtils.ToUrl("http://h\\a\\b"));
        Assert.Equal(S, ZarnUtils.GetPathChar());
        Assert.True(ZarnUtils.IsNull(""));
        Assert.True(ZarnUtils.IsNull(null!));
        Assert.False(ZarnUtils.IsNull(" "));
        Assert.True(ZarnUtils.isIn(["a", "B"], "B"));
        Assert.False(ZarnUtils.isIn(["a", "B"], "b"));
        // The helper reads the clock first, so it may lag by one when a second passes in between,
        // but it cannot be ahead.
        Assert.InRange(ZarnUtils.GetTimestampWithSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 0);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, ZarnUtils.GetDeviceId());
        Assert.False(ZarnUtils.HasNative());
    }

    [Fact]
    public void Dictionary_helpers_read_filter_and_keep_the_sources_order()
    {
        // The values cover zero, blank text, null, plain text and a fraction, because the helpers
        // differ in which of them count as empty.
        var dic = new Dictionary<string, object?> { ["b"] = 0, ["a"] = "   ", ["z_x"] = null, ["z_y"] = "v", ["n"] = 1.5 };

        // Null and blank text are dropped, but 0 is a value and stays. The result is a separate
        // dictionary: the source still has its 5 entries.
        Assert.Equal(["b", "z_y", "n"], ZarnUtils.DeleteEmpty(dic).Keys);
        Assert.Equal(5, dic.Count);
        Assert.Equal(["z_x", "z_y"], ZarnUtils.GetDataWithPrefix(dic, "z_").Keys);
        var missing = Assert.Throws<ArgumentNullException>(() => ZarnUtils.GetDataWithPrefix(null, "z_"));
        // The text is passed as the exception's parameter name, so it has to be looked for in
        // ParamName.
        Assert.Equal("getSDKExtension 无效数据", missing.ParamName);
        Assert.Equal("1.5", ZarnUtils.GetValueFromDic(dic, "n"));
        Assert.Equal("", ZarnUtils.GetValueFromDic(dic, "z_x"));
        Assert.Equal("", ZarnUtils.GetValueFromDic(dic, "nope"));
        Assert.Equal("v", ZarnUtils.GetValueFromDic(new Dictionary<string, string> { ["k"] = "v" }, "k"));
        Assert.Equal("", ZarnUtils.GetValueFromDic(new Dictionary<string, string>(), "gone"));
        // Only the absent keys "nope" and "gone" are logged; "z_x" is present with a null value
        // and answers "" silently.
        Assert.Equal(2, Lines(LogType.Error).Count(l => l.Contains("不存在！请注意！")));
        Assert.Contains(Lines(LogType.Error), l => l.Contains("nope不存在！请注意！"));
        Assert.Equal("", ZarnUtils.SafetyGetDictValue(dic, "z_x"));
        Assert.Equal("", ZarnUtils.SafetyGetDictValue(null, "b"));
        Assert.Equal("", ZarnUtils.SafetyGetDictValue(dic, ""));
        // This helper returns the stored object itself, here the number 0, where GetValueFromDic
        // turns values into text.
        Assert.Equal(0, ZarnUtils.SafetyGetDictValue(dic, "b"));
    }

    /// <summary>
    /// These languages sort some of the keys in their own way: Czech puts "ch" after "h", Swedish
    /// puts "ä" after "z" and Estonian puts "z" before "t". A signature covers its pairs in key
    /// order, so an order that followed the user's language would change the hash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("th-TH")]
    [InlineData("et-EE")]
    [InlineData("cs-CZ")]
    [InlineData("sv-SE")]
    [InlineData("tr-TR")]
    public void Keys_are_ordered_the_same_under_every_culture(string culture)
    {
        var keys = new[] { "tokens", "Token", "token", "a1", "a_b", "ch", "h", "aa", "z", "ä", "I", "i", "1", "_", "B", "b", "z_sign", "zarn_uid" };
        var dic = keys.ToDictionary(k => k, k => (object?)k);
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var ordered = ZarnUtils.DictionaryOrder(dic).Select(kv => kv.Key).ToArray();

            Assert.Equal(keys.OrderBy(k => k, StringComparer.InvariantCulture), ordered);
            // SignKeyOrder is compared on the ASCII keys only, so "ä" is filtered out first.
            var ascii = ordered.Where(k => k.All(char.IsAscii)).ToArray();
            Assert.Equal(ascii.Order(SignKeyOrder.Instance), ascii);
            // This sets the order apart from a comparison by character code, where "1" comes
            // before "_" and "Token" before "token".
            Assert.True(Array.IndexOf(ordered, "a_b") < Array.IndexOf(ordered, "a1"));
            Assert.Equal(["token", "Token", "tokens"], ordered.Where(k => k.StartsWith("token", StringComparison.OrdinalIgnoreCase)));
        }
        finally
        {
            // The culture belongs to the running thread; left changed, it would affect sorting and
            // formatting in whatever runs there next.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_url_table_joins_each_host_to_its_paths_and_keeps_the_other_members()
    {
        // The second entry has no host and adds nothing to the table; the null path in the third
        // yields the bare host.
        var data = ZarnJson.DeserializeObject("""
            {"urls": [{"host": "http://a", "login_three_url": "/x", "server_url": "/y"}, {"path_only": "/z"}, {"host": "http://b", "none": null}],
             "channel_id": "1001", "extra": {"k": 1}}
            """);

        var table = ZarnUtils.ParseUrls(data);

        Assert.Equal(["login_three_url", "server_url", "none", "channel_id", "extra"], table.Keys);
        Assert.Equal("http://a/x", table["login_three_url"]);
        Assert.Equal("http://a/y", table["server_url"]);
        Assert.Equal("http://b", table["none"]);
        Assert.Equal("1001", table["channel_id"]);
        Assert.IsType<Dictionary<string, object?>>(table["extra"]);
        // ParseUrls takes "urls" out of the dictionary it is given, so the same object cannot be
        // parsed twice: a table without "urls" is refused.
        Assert.False(data.ContainsKey("urls"));
    }

    /// <summary>
    /// Each row breaks one rule: no "urls", "urls" not a list, an entry that is not an object, a
    /// key under two hosts, and a key that is also a member beside the list. Duplicates are
    /// refused, so neither value silently wins.
    /// </summary>
    [Theory]
    [InlineData("{\"channel_id\": 1}")]
    [InlineData("{\"urls\": {\"host\": \"h\"}}")]
    [InlineData("{\"urls\": [\"h\"]}")]
    [InlineData("{\"urls\": [{\"host\": \"a\", \"k\": \"/1\"}, {\"host\": \"b\", \"k\": \"/2\"}]}")]
    [InlineData("{\"urls\": [{\"host\": \"a\", \"channel_id\": \"/1\"}], \"channel_id\": 1}")]
    public void A_malformed_url_table_is_refused(string json) =>
        Assert.Throws<FormatException>(() => ZarnUtils.ParseUrls(ZarnJson.DeserializeObject(json)));

    [Fact]
    public void Hashes_of_texts_and_files()
    {
        string file = Path.Combine(Engine.Root, "f.bin");
        File.WriteAllText(file, "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ZarnUtils.MD5("abc"));
        // WriteAllText writes UTF-8 without a byte order mark, so the file's hash equals that of
        // the text; the flag only selects upper-case digits.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ZarnUtils.GetMD5HashFromFile(file, false));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", ZarnUtils.GetMD5HashFromFile(file, true));
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", ZarnUtils.GetSHA1(file));
        var missing = Assert.ThrowsAny<Exception>(() => ZarnUtils.GetMD5HashFromFile(file + ".no", false));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", missing.Message);
        Assert.Equal("", ZarnUtils.GetSHA1(file + ".no"));
        // The two helpers fail differently on a missing file: the MD5 one throws and logs nothing,
        // the SHA1 one logs this single line and returns "".
        Assert.Single(Lines(LogType.Error));
    }

    [Fact]
    public void The_unordered_signature_hashes_the_pairs_in_insertion_order_without_sign()
    {
        // "b" is inserted before "a" so that sorting would show. Values are decoded before
        // hashing, "%20" and "+" both to a space, and "sign" is skipped.
        var param = new Dictionary<string, string> { ["b"] = "x%20y", ["sign"] = "old", ["a"] = "1+2" };

        Assert.Equal(ZarnUtils.MD5("b=x y&a=1 2KEY"), ZarnUtils.GetSignNotOrder(param, "KEY"));
        Assert.Equal(ZarnUtils.MD5("b=x y&a=1 2"), ZarnUtils.GetSignNotOrder(param, ""));
        // A map holding only "sign" still gives a hash, of the key alone, whereas an empty or null
        // map gives null.
        Assert.Equal(ZarnUtils.MD5("KEY"), ZarnUtils.GetSignNotOrder(new Dictionary<string, string> { ["sign"] = "s" }, "KEY"));
        Assert.Null(ZarnUtils.GetSignNotOrder(new Dictionary<string, string>(), "KEY"));
        Assert.Null(ZarnUtils.GetSignNotOrder(null, "KEY"));
    }

    /// <summary>
    /// A null report marks a valid argument. A blank text passes, and so does an empty collection,
    /// but one null or empty element makes a collection invalid. The report then lists each element
    /// followed by a full-width comma, so "a" and "" appear as "a，，".
    /// </summary>
    public static TheoryData<object?, string?> Arguments => new()
    {
        { null, "Pay 传入了无效的 id 值，id=null" },
        { "", "Pay 传入了无效的 id 值，id=    。" },
        { " ", null },
        { new[] { "a", "" }, "Pay 传入了无效的 id 值，id=values - a，，    。" },
        { new List<string?> { null, "b" }, "Pay 传入了无效的 id 值，id=values - ，b，    。" },
        { Array.Empty<string>(), null },
        { 0, null },
        { new object(), null },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void An_invalid_argument_is_reported_to_the_console_and_as_the_operations_failure_code(object? value, string? report)
    {
        var listener = new RecordingListener();
        ZarnListenerHandler.Instance.SetInterceptor((c, d) => (true, c, d), null);
        ZarnListenerHandler.Instance.SetListener(listener, false);

        bool invalid = ZarnUtils.IsInvalid("Pay", ZarnSDKCode.Pay_Fail, "id", value);
        Frames();

        Assert.Equal(report != null, invalid);
        Assert.Equal(report == null ? [] : [report], Lines(LogType.Error));
        // The listener hears the same text as the console, under 122, the number of Pay_Fail.
        Assert.Equal(report == null ? [] : [(122, report)], listener.Heard);
    }

    [Fact]
    public void An_invalid_argument_with_code_0_is_reported_to_the_console_only()
    {
        int dispatched = 0;
        // The counter would rise with any dispatched event; code 0 keeps the report in the
        // console, so it stays at 0.
        ZarnListenerHandler.Instance.SetEventListener(new CountingEvent(() => dispatched++), null);

        Assert.True(ZarnUtils.IsInvalid("Init", 0, "url", ""));

        Assert.Single(Lines(LogType.Error));
        Assert.Equal(0, dispatched);
        Assert.Throws<ArgumentNullException>("url", () => ZarnUtils.checkNotNullParameter(null, "url"));
        Assert.Throws<ArgumentNullException>(() => ZarnUtils.checkNotNullParameter(null));
        ZarnUtils.checkNotNullParameter("x", "url");
    }

    private sealed class CountingEvent(Action count) : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => count();
    }
}
