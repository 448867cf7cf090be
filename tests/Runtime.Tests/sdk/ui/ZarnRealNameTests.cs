using Engine;
using StandIns;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

/// <summary>The real-name form: the shape check, the signed verification, the polling and the callbacks.</summary>
public sealed class ZarnRealNameTests : RealNameScope
{
    /// <summary>
    /// The milliseconds reappear as time=1900000000123 in the signed query, which makes the request
    /// text predictable.
    /// </summary>
    private static readonly DateTimeOffset Clock = DateTimeOffset.FromUnixTimeMilliseconds(1_900_000_000_123);

    public ZarnRealNameTests() => _ = new FakeProcessClock(Clock);

    private static string Local(string key) => ZarnLocalizationManager.GetLocalText(key)!;

    private bool SubmitEnabled => Form.confirmBtn!.interactable;

    [Fact]
    public void The_form_shows_its_texts_in_the_current_language()
    {
        Show();
        Frames(1);

        Assert.True(Form.gameObject.activeInHierarchy);
        Assert.Equal(
            [Local("REAL_NAME_TITLE"), Local("REAL_NAME_TIPS"), Local("NAME"), Local("CARD_ID"), Local("REAL_NAME_NAME_HINT"), Local("REAL_NAME_ID_HINT"), Local("REAL_NAME_SUBMIT")],
            new[] { Form.title, Form.content, Form.nameTitle, Form.cardTitle, Form.nameHint, Form.cardHint, ViewParts.Label(Form.confirmBtn) }.Select(t => t!.text));
        // The name comes before the card number, the same order in which Tab visits the fields.
        Assert.Equal([Form.nameInput!, Form.cardInput!], Form.inputs);
    }

    [Fact]
    public void A_number_of_the_wrong_shape_never_leaves_the_device()
    {
        Show();

        // The final x is in lower case, which is enough for the shape check to refuse the number.
        Submit("张三", "11010519491231002x");
        // A few frames pass so that a request sent by mistake would have time to show up before
        // the list is checked for being empty.
        Frames(3);

        Assert.Equal(Local("INPUT_CORRECT_ID"), TipText);
        Assert.Empty(Service.Requests);
        Assert.Empty(Calls);
    }

    [Fact]
    public void The_verification_is_a_signed_get_whose_name_travels_encoded_and_is_signed_as_typed()
    {
        Show();

        // The space in the name tells the encoded form from the typed one: the query carries
        // Li%20Lei, while the service reads back "Li Lei" and still finds the signature valid.
        Submit("Li Lei");
        Answered(1);

        var request = Service.Requests.Single();
        Assert.True(request.SignatureValid, request.RawQuery);
        Assert.Equal(RealNameStandIn.VerifyPath, request.Path);
        Assert.StartsWith("card_id=" + Card + "&name=Li%20Lei&gid=77&pid=1001&open_id=u1&time=1900000000123&sign=", request.RawQuery);
        Assert.Equal("Li Lei", request.Value("name"));
        // Without the SDK's common parameters.
        Assert.DoesNotContain(request.Query, p => p.Key == "z_sign" || p.Key == "z_timestamp");
    }

    [Fact]
    public void No_log_line_holds_the_name_or_the_number()
    {
        Service.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(0));
        Service.Script(RealNameStandIn.StatusPath, SdkReply.Backend(0, "x"));
        Show();

        Submit("Li Lei");
        Answered(1);
        // Six seconds go past the first poll at 5 s but not the second at 15 s, so just one status
        // request is made and its log lines are checked as well.
        Run(6, 0.25);
        Answered(2);

        Assert.Equal(1, StatusQueries);
        Assert.True(Console.Contains("DoGet request url:" + Service.VerifyUrl + "?card_id=***&name=***&"));
        // The name is searched for as typed and in both URL encodings of a space, %20 and +, so an
        // encoded copy in a logged address is caught too.
        foreach (var secret in new[] { Card, "Li Lei", "Li%20Lei", "Li+Lei" })
            Assert.DoesNotContain(Console.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a label, the reply, whether callbacks are set, the expected callback calls,
    /// the key of the expected toast (null for none) and whether the form stays open. Only a
    /// verified reply with a success callback closes the form; without that callback the toast
    /// appears but the form remains. A reply with no usable flag causes neither toast nor callback.
    /// </summary>
    public static TheoryData<string, SdkReply, bool, string[], string?, bool> VerificationReplies => new()
    {
        { "verified", RealNameStandIn.Flag(1, "c1"), true, ["suc:1:c1"], "REAL_NAME_SUC", false },
        { "verified without a success callback", RealNameStandIn.Flag(1, "c1"), false, [], "REAL_NAME_SUC", true },
        { "refused", SdkReply.Backend(3, "bad id"), true, ["fail:bad id"], "REAL_NAME_FAIL", true },
        { "an HTTP error", SdkReply.Http(500), true, ["fail:NET_ERROR"], "NET_ERROR", true },
        { "status 1 without a flag", SdkReply.Ok(new { other = 1 }), true, [], null, true },
        { "no JSON", SdkReply.NotJson(), true, [], null, true },
    };

    [Theory]
    [MemberData(nameof(VerificationReplies))]
    public void The_verification_reply_decides_between_the_callbacks(string what, SdkReply reply, bool callbacks, string[] calls, string? tip, bool formStays)
    {
        Service.Script(RealNameStandIn.VerifyPath, reply);
        Show(callbacks);

        Submit("张三");
        Answered(1);

        Assert.True(calls.SequenceEqual(Calls), what + ": " + string.Join(" | ", Calls));
        // A refusal's toast is the localized text followed directly by the server's message, here
        // "bad id"; other toasts are the localized text alone.
        Assert.Equal(tip == null ? null : Local(tip) + (tip == "REAL_NAME_FAIL" ? "bad id" : ""), TipText);
        Assert.Equal(formStays, !FormGone);
        // A form that stays must accept another attempt, so its button has to be enabled again.
        if (formStays)
            Assert.True(SubmitEnabled);
    }

    [Fact]
    public void While_the_service_checks_the_form_asks_at_about_5_15_and_30_s_then_gives_the_round_up_once()
    {
        Service.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(0));
        Show();
        Submit("张三");
        Answered(1);
        // Time is counted from the answered verification, because the polling delays run from that
        // reply and not from the click.
        double start = Now;
        Assert.Equal(Local("REAL_NAME_ING"), TipText);
        Assert.False(SubmitEnabled);

        var sentAt = new List<double>();
        while (Now - start < 33)
        {
            Frames(1, 0.25);
            // Notes the time of the first frame on which a new query is seen, so with steps of
            // 0.25 s a reading may be up to one step late. The upper tolerance of 0.3 s below
            // allows for that.
            while (sentAt.Count < StatusQueries)
                sentAt.Add(Now - start);
        }
        // One verification and three status queries make four answers.
        Answered(4);

        Assert.Equal(3, sentAt.Count);
        Assert.All(sentAt.Zip([5d, 15d, 30d]), p => Assert.InRange(p.First, p.Second - 0.01, p.Second + 0.3));
        Assert.All(Service.RequestsOf(RealNameStandIn.StatusPath), r => Assert.True(r.SignatureValid, r.RawQuery));
        Assert.StartsWith("gid=77&open_id=u1&pid=1001&time=", Service.RequestsOf(RealNameStandIn.StatusPath)[0].RawQuery);
        // No verdict by the end: one failure, and the player may try again.
        Assert.Equal(["fail:REAL_NAME_FAIL_CHECK"], Calls);
        Assert.True(SubmitEnabled);
        Assert.False(Form.isQueryStatus);
        Assert.False(FormGone);
    }

    [Fact]
    public void A_verified_status_at_15_s_ends_the_form_with_the_success_callback()
    {
        Service.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(0));
        // The replies are used in order: flag 0 at 5 s keeps the polling going, flag 2 at 15 s
        // ends it.
        Service.Script(RealNameStandIn.StatusPath, RealNameStandIn.Flag(0), RealNameStandIn.Flag(2, "c2"));
        Show();
        Submit("张三");
        Answered(1);

        Run(15, 0.25);
        Answered(3);

        Assert.Equal(["suc:2:c2"], Calls);
        Assert.True(FormGone);
        // Twenty more seconds pass the 30 s mark, which shows that the third query was dropped
        // with the form.
        Run(20, 0.25);
        Assert.Equal(2, StatusQueries);
    }

    [Fact]
    public void A_refusing_status_keeps_polling_and_only_the_last_one_calls_the_failure_callback()
    {
        Service.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(0));
        // This one reply serves all three status queries. The runs below, 5, 10 and 15 s, add up
        // to the polling times of 5, 15 and 30 s.
        Service.Script(RealNameStandIn.StatusPath, SdkReply.Backend(0, "not yet"));
        Show();
        Submit("张三");
        Answered(1);

        Run(5, 0.25);
        Answered(2);
        Assert.Empty(Calls);
        Assert.Equal(Local("REAL_NAME_ING"), TipText);
        Assert.True(Form.isQueryStatus);

        // The second refusal is waited for: arriving after the last query, it would be taken for the last one's.
        Run(10, 0.25);
        Answered(3);
        Run(15, 0.25);
        Assert.Equal(3, StatusQueries);
        Answered(4);
        // After the last refusal the callback receives the server's message, while the toast shows
        // the general localized text.
        Assert.Equal(["fail:not yet"], Calls);
        Assert.Equal(Local("REAL_NAME_FAIL_CHECK"), TipText);
        Assert.True(SubmitEnabled);

        Run(5, 0.25);
        Assert.Equal(["fail:not yet"], Calls);
    }

    [Fact]
    public void Closing_during_polling_calls_the_close_callback_and_stops_polling()
    {
        Service.Script(RealNameStandIn.VerifyPath, RealNameStandIn.Flag(0));
        Show();
        Submit("张三");
        Answered(1);
        // The first query is out by now; the 30 s after closing would cover the other two.
        Run(6, 0.25);

        Form.closeBtn!.onClick.Invoke();
        Run(30, 0.25);

        Assert.Equal(["close"], Calls);
        Assert.True(FormGone);
        Assert.Equal(1, StatusQueries);
    }

    [Fact]
    public void An_address_that_has_a_query_gets_the_pairs_after_an_ampersand()
    {
        // The address already holds a question mark, so the form has to join its own pairs with an
        // ampersand.
        ZarnSDKUrls.Real_Name_URL = Service.VerifyUrl + "?v=2";
        Show();

        Submit("张三");
        Answered(1);

        Assert.StartsWith("v=2&card_id=" + Card + "&name=", Service.Requests.Single().RawQuery);
    }

    [Fact]
    public void Tab_moves_the_focus_between_the_fields_and_round()
    {
        Show();
        Frames(1);

        var focused = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Input.KeyDown(KeyCode.Tab);
            Frames(1);
            // Releasing the key for a frame makes the next pass a new press instead of a held key.
            Input.KeyUp(KeyCode.Tab);
            Frames(1);
            focused.Add(Form.nameInput!.isFocused ? "name" : Form.cardInput!.isFocused ? "card" : "none");
        }

        Assert.Equal(["name", "card", "name"], focused);
    }
}
