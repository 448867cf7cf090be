/*
 * Runs ZarnSDKAndroid against a scripted Java runtime. A test first scripts methods on the
 * activity class, then makes a channel and calls it, and finally compares both the answer and the
 * calls the runtime recorded. Failing calls are judged by two things together: the default answer
 * the caller gets and the line written to the console. Because the runtime is shared by all calls
 * within one test, call counts and once-only messages add up until that test ends.
 */
using Engine;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk.Channels;

/// <summary>The Android channel over a scripted activity: what it calls, what it answers, and its answers when calls fail.</summary>
public sealed class ZarnSDKAndroidTests : SdkScope
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so Java is already installed when
    /// SdkScope sets itself up. xUnit makes a new instance for each test case, which gives each
    /// case its own runtime and call record.
    /// </summary>
    private readonly ScriptedJavaRuntime java = ScriptedJavaRuntime.Install();

    public override void Dispose()
    {
        // Java is removed while the base scope still stands. One test disposes the runtime itself
        // beforehand, so this call has to work a second time as well.
        java.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row ties a channel method to the Java query that guards it and the Java action it leads
    /// to. The first text only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, Func<ZarnSDKAndroid, bool>, string, string> SupportQueries => new()
    {
        { "logout", c => c.Logout(), "isSupportLogout", "logout" },
        { "switch", c => c.SwitchLogin(), "isSupportSwitchLogin", "switchLogin" },
        { "exit", c => c.Exit(), "isSupportExit", "exit" },
    };

    [Theory]
    [MemberData(nameof(SupportQueries))]
    public void An_action_is_called_only_when_its_support_query_answers_true(string why, Func<ZarnSDKAndroid, bool> act, string query, string action)
    {
        java.ActivityClass.Method(action, _ => { });
        foreach (var supported in new bool?[] { true, false, null })
        {
            // The null round scripts a query that answers text where a bool is expected. The
            // channel must treat that like a refusal: it returns false and leaves the action
            // uncalled.
            if (supported is { } answer)
                java.ActivityClass.Method(query, _ => answer);
            else
                java.ActivityClass.Method(query, _ => "not a bool");
            // One runtime records all three rounds, so the count is compared with the one just
            // before the call: 0 to 1 for true, then 1 to 1 for false and for the text.
            int before = java.CallsOf(action).Length;

            bool handled = act(new ZarnSDKAndroid());

            Assert.True(handled == (supported == true), why);
            Assert.Equal(supported == true ? before + 1 : before, java.CallsOf(action).Length);
        }
        // An answer of the wrong type may not pass silently; the error names the query, for
        // example isSupportLogout.
        Assert.True(Console.Contains("ZarnSDKAndroid." + query + " failed", LogType.Error));
    }

    /// <summary>
    /// Arrays, the JSON word null, broken text and a missing answer all give null, while an empty
    /// object gives an empty map. Callers can therefore tell "no extension" from "an extension
    /// without entries".
    /// </summary>
    public static TheoryData<string?, string?> Extensions => new()
    {
        { "", null },
        { null, null },
        { "[1,2]", null },
        { "null", null },
        { "not json", null },
        { "{}", "{}" },
        { "{\"ls_a\":1,\"tgs_b\":\"x\"}", "{\"ls_a\":1,\"tgs_b\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void The_sdk_extension_is_a_map_only_for_a_json_object(string? answer, string? expected)
    {
        java.ActivityClass.Method("getSDKExtension", _ => answer);

        var extension = new ZarnSDKAndroid().GetSDKExtension();

        // Writing the map back to JSON compares keys, order and value types in one step, and null
        // stays distinct from "{}".
        Assert.Equal(expected, extension == null ? null : ZarnJson.Serialize(extension));
    }

    /// <summary>
    /// A null file means that none is written. A JSON true comes back as "True", the .NET text of a
    /// bool, whereas the string "true" keeps its own spelling; a null value and an absent key both
    /// give empty text.
    /// </summary>
    public static TheoryData<string?, string> DebugConfigs => new()
    {
        { null, "" },
        { "[1]", "" },
        { "{broken", "" },
        { "{\"logEnable\":true}", "True" },
        { "{\"logEnable\":\"true\"}", "true" },
        { "{\"logEnable\":5}", "5" },
        { "{\"logEnable\":null}", "" },
        { "{\"other\":1}", "" },
    };

    [Theory]
    [MemberData(nameof(DebugConfigs))]
    public void The_debug_configuration_answers_the_text_of_a_value(string? file, string expected)
    {
        if (file != null)
            File.WriteAllText(ZarnDebugConfig.FilePath, file);

        Assert.Equal(expected, new ZarnSDKAndroid().GetDebugConfig("logEnable"));
        // Only unparsable text is reported. A missing file and "[1]", which parses but is no
        // object, give the empty answer without this message.
        Assert.Equal(file == "{broken", Console.Contains("debug configuration is unavailable"));
    }

    [Fact]
    public void A_missing_bridge_is_written_once_per_java_runtime_while_every_check_still_answers()
    {
        int Told(string text, LogType type) => Console.Lines.Count(l => l.Type == type && l.Message.Contains(text, StringComparison.Ordinal));

        // The core's channel choice, then the device tools' throw-away channel: one cause, one line each.
        Assert.False(new ZarnSDKAndroid().CheckChannelNative());
        Assert.False(new ZarnSDKAndroid().CheckChannelNative());
        Assert.Equal(1, Told(ScriptedJavaRuntime.MixSdkClassName, LogType.Error));

        java.Dispose();
        Assert.False(new ZarnSDKAndroid().CheckChannelNative());
        Assert.False(new ZarnSDKAndroid().CheckChannelNative());
        // The total rises from one to two, not three: losing Java counts as a new situation that
        // is told once more, and the second check in it stays quiet.
        Assert.Equal(2, Told(ScriptedJavaRuntime.MixSdkClassName, LogType.Error));
        Assert.Equal(1, Told("The Android activity is not available: No Java runtime", LogType.Warning));

        using var again = ScriptedJavaRuntime.Install();
        // The earlier failures must not stick, so a runtime that does have the class turns the
        // answer to true.
        again.AddMixSdk("");
        Assert.True(new ZarnSDKAndroid().CheckChannelNative());
    }

    [Fact]
    public void The_native_check_answers_whether_the_native_sdk_gives_its_version()
    {
        Assert.False(new ZarnSDKAndroid().CheckChannelNative());
        Assert.True(Console.Contains("com.zarn.mixsdk.ZarnMixSDK", LogType.Error));

        // The class is added to the same runtime that has just failed the check, so the negative
        // answer may not be cached for the runtime's lifetime either.
        java.AddMixSdk("");
        Assert.True(new ZarnSDKAndroid().CheckChannelNative());
    }

    [Fact]
    public void Calls_carry_their_arguments_and_the_records_as_json()
    {
        // extendFunc echoes its arguments, which lets the return value show what arrived: "share"
        // and a map with id 7 come back as ok:share:{"id":7}.
        java.ActivityClass
            .Method("extendFunc", args => "ok:" + args[0] + ":" + args[1])
            .Method("notifyNative", _ => "")
            .Method("pay", _ => { })
            .Method("submitExtraData", _ => { })
            .Method("getZarnSDKParam", args => (string)args[0]! == "Zarn_App_Key" ? "KEY" : "");
        var channel = new ZarnSDKAndroid();

        Assert.Equal("ok:share:{\"id\":7}", channel.ExtendFunc("share", new Dictionary<string, object?> { ["id"] = 7 }));
        channel.NotifyNative(1601, "done");
        channel.Pay(new ZarnPayInfo { ProductId = "p1", Price = 600, RoleInfo = new ZarnRoleInfo { RoleId = "r" } }, null);
        channel.ReportRoleInfoToChannel(new ZarnRoleInfo { ReportType = 2, RoleId = "r" });

        Assert.Equal("KEY", channel.GetZarnSDKParam("Zarn_App_Key"));
        // The record holds arguments as text, so the integer 1601 is compared as "1601".
        Assert.Equal(["1601", "done"], java.CallsOf("notifyNative")[0].Texts);
        Assert.Contains("\"productId\":\"p1\"", java.CallsOf("pay")[0].Texts[0]);
        // The property ReportType travels under the JSON name dataType, which the Java side reads;
        // renaming either breaks this line.
        Assert.Contains("\"dataType\":2", java.CallsOf("submitExtraData")[0].Texts[0]);
    }

    [Fact]
    public void Without_an_activity_every_call_answers_its_default()
    {
        // Java itself is present here and only the activity is null, a different case from having
        // no runtime at all.
        java.Player.StaticField("currentActivity", null);
        var channel = new ZarnSDKAndroid();

        channel.Login();
        channel.Pay(new ZarnPayInfo(), null);
        Assert.Null(channel.GetChannelId());
        Assert.Null(channel.GetSDKExtension());
        Assert.False(channel.Exit());

        // Default answers alone would not prove that nothing was called, so the record is searched
        // for any call on the activity class.
        Assert.DoesNotContain(java.Calls, c => c.ClassName == ScriptedJavaRuntime.ActivityClassName);
        Assert.True(Console.Contains("no Android activity to call 'login' on", LogType.Error));
    }
}
