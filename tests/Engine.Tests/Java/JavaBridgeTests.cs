/*
 * Tests the C# side of the Java bridge, first with no runtime, then against a ScriptedJavaRuntime
 * whose classes, fields and methods are set up in the test. JavaClass and JavaObject look up the
 * runtime that Install makes current, and disposing the scripted one removes it. Only one can be
 * installed at a time, so every test that needs it holds it in a using. The tests check results,
 * the reasons given for failures, the log of calls, and the thread and frame on which results
 * arrive.
 */
using System.Diagnostics.CodeAnalysis;
using TestPeers;

namespace Engine.Tests.Java;

public class JavaBridgeTests
{
    /// <summary>
    /// Records each message with the thread and frame it came in on, so that a test can tell queued
    /// delivery from a direct call.
    /// </summary>
    private sealed class Callback : MonoBehaviour
    {
        public readonly List<(string Message, bool OnMain, int Frame)> Got = new();

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private void OnAndroidResult(string message) => Got.Add((message, MainThread.IsMainThread, Time.frameCount));
    }

    [Fact]
    public void Without_a_runtime_every_bridge_object_fails_at_construction()
    {
        // Precondition: a runtime left installed by another test would make the constructors below
        // succeed.
        Assert.Null(JavaRuntime.Current);
        var e = Assert.Throws<JavaException>(() => new JavaClass(JavaClass.PlayerClassName));
        Assert.Contains(JavaClass.PlayerClassName, e.Message);
        Assert.Throws<JavaException>(() => new JavaObject("java.lang.StringBuilder", "x"));
    }

    /// <summary>Exceptions thrown on this thread while <paramref name="act"/> runs, caught or not.</summary>
    internal static List<Exception> ThrownDuring(Action act)
    {
        // Some bridge methods must fail without throwing even internally, which a plain assertion
        // can't see. The first-chance event fires for each exception as it is thrown, before any
        // catch block runs.
        var thrown = new List<Exception>();
        int thread = Environment.CurrentManagedThreadId;
        void Record(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // The event covers the whole process and is raised on the throwing thread, so this
            // check keeps out exceptions from tests running in parallel.
            if (Environment.CurrentManagedThreadId == thread)
                thrown.Add(e.Exception);
        }
        AppDomain.CurrentDomain.FirstChanceException += Record;
        // The handler must come off even when act throws, or it would go on recording after this
        // call.
        try { act(); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Record; }
        return thrown;
    }

    [Theory]
    [InlineData(JavaClass.PlayerClassName)]
    [InlineData("android.util.Log")]
    public void Without_a_runtime_a_class_is_not_found_with_the_constructors_reason_and_nothing_is_thrown(string className)
    {
        Assert.Null(JavaRuntime.Current);
        // The constructor's message is taken outside ThrownDuring, so its own exception isn't
        // counted among those that TryFind must not throw.
        string expected = Assert.Throws<JavaException>(() => new JavaClass(className)).Message;
        // Starts as true so that the false checked below can only come from TryFind.
        bool found = true;
        string? failure = null;
        JavaClass? javaClass = null;

        var thrown = ThrownDuring(() => found = JavaClass.TryFind(className, out javaClass, out failure));

        Assert.False(found);
        Assert.Null(javaClass);
        Assert.Equal(expected, failure);
        Assert.Empty(thrown);
    }

    [Theory]
    [InlineData(JavaClass.PlayerClassName, null)]
    [InlineData("com.missing.Type", "java.lang.ClassNotFoundException: com.missing.Type")]
    public void With_a_runtime_a_class_is_found_or_not_with_the_runtimes_reason(string className, string? failure)
    {
        using var java = ScriptedJavaRuntime.Install();

        bool found = JavaClass.TryFind(className, out var javaClass, out string? why);

        // In the rows a null failure stands for a class that is found, so the one value decides
        // both the expected answer and the expected reason.
        Assert.Equal(failure == null, found);
        Assert.Equal(failure, why);
        if (javaClass != null)
        {
            using (javaClass)
                Assert.NotNull(javaClass.GetStatic<JavaObject>("currentActivity"));
        }
    }

    [Fact]
    public void Without_a_runtime_a_class_is_not_used_and_nothing_is_thrown()
    {
        Assert.Null(JavaRuntime.Current);
        string expected = Assert.Throws<JavaException>(() => new JavaClass("android.util.Log")).Message;
        bool used = false;
        bool answered = true, done = true;
        string? failure = null, why = null;

        var thrown = ThrownDuring(() =>
        {
            // Covers both overloads, one handing back a result and one only reporting success. The
            // callback must not run in either, since there is no class to give it.
            answered = JavaClass.TryUse("android.util.Log", _ => used = true, out bool result, out failure);
            done = JavaClass.TryUse("android.util.Log", _ => used = true, out why);
        });

        Assert.False(answered);
        Assert.False(done);
        Assert.False(used);
        Assert.Equal(expected, failure);
        Assert.Equal(expected, why);
        Assert.Empty(thrown);
    }

    /// <summary>
    /// The rows are a use that succeeds, one that fails on the Java side, one that throws a
    /// JavaException itself, and a class that doesn't exist. In the last the callback would answer
    /// "used", so the expected null shows that it never ran.
    /// </summary>
    public static TheoryData<string, Func<JavaClass, string?>, string?, string?> Uses => new()
    {
        { JavaClass.PlayerClassName, c => c.GetStatic<JavaObject>("currentActivity") == null ? "none" : "activity", "activity", null },
        { JavaClass.PlayerClassName, c => c.GetStatic<string>("missing"), null, "NoSuchFieldError" },
        { JavaClass.PlayerClassName, _ => throw new JavaException("gave up"), null, "gave up" },
        { "com.missing.Type", _ => "used", null, "ClassNotFoundException: com.missing.Type" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void With_a_runtime_a_use_answers_its_result_or_the_java_sides_reason(string className, Func<JavaClass, string?> use, string? result, string? failure)
    {
        using var java = ScriptedJavaRuntime.Install();

        bool done = JavaClass.TryUse(className, use, out string? got, out string? why);

        Assert.Equal(failure == null, done);
        Assert.Equal(result, got);
        if (failure == null)
            Assert.Null(why);
        else
            Assert.Contains(failure, why);
    }

    [Fact]
    public void A_use_that_is_a_programming_error_is_not_taken_for_a_java_failure()
    {
        using var java = ScriptedJavaRuntime.Install();
        // The method exists, so the failure below comes from the double argument and not from a
        // missing method.
        java.ActivityClass.Method("login", _ => { });

        // TryUse turns a JavaException into a false answer but must let an ArgumentException
        // through, so that a wrong call isn't hidden as a missing feature.
        Assert.Throws<ArgumentException>(() => JavaClass.TryUse(JavaClass.PlayerClassName,
            c => c.GetStatic<JavaObject>("currentActivity").Call("login", 1.5), out _));
    }

    [Fact]
    public void Calls_reach_the_scripted_classes_and_are_logged_in_order()
    {
        using var java = ScriptedJavaRuntime.Install();
        // The class gives versionCode as 0 and this instance overrides it with 42, so reading 42
        // shows that the value came from the instance.
        var packageInfo = java.Class("android.content.pm.PackageInfo").Field("versionCode", 0).New().Field("versionCode", 42);
        var manager = java.Class("android.content.pm.PackageManager").New();
        // Answers only for the expected package name and flag; wrong arguments would give null and
        // fail the test further down.
        manager.Class.Method("getPackageInfo", args => (string)args[0]! == "com.game" && (int)args[1]! == 0 ? packageInfo : null);
        java.ActivityClass
            .Method("getPackageManager", _ => manager)
            .Method("getPackageName", _ => "com.game")
            .Method("isSupportExit", _ => true)
            .Method("callPluginFunc", _ => { });
        java.AddMixSdk("2.3.4");

        using var player = new JavaClass(JavaClass.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var pm = activity.Call<JavaObject>("getPackageManager");
        using var info = pm.Call<JavaObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0);
        Assert.Equal(42, info.Get<int>("versionCode"));
        Assert.True(activity.Call<bool>("isSupportExit"));
        // The array travels as one argument, which the log shows as "a,1".
        activity.Call("callPluginFunc", "com.zarn.mixsdk.plugin.ZarnAD", "show", new[] { "a", "1" });
        using var sdk = new JavaClass(ScriptedJavaRuntime.MixSdkClassName).CallStatic<JavaObject>("getInstance");
        Assert.Equal("2.3.4", sdk.Call<string>("getZarnSDKVersion"));

        // The log follows evaluation order: getPackageName stands before getPackageInfo because
        // its result is an argument of that call. Scripting the classes and constructing a
        // JavaClass leave no entry.
        Assert.Equal(new[]
        {
            "GetStatic com.gameclient.engine.EnginePlayer.currentActivity()",
            "Instance com.gameclient.app.GameActivity.getPackageManager()",
            "Instance com.gameclient.app.GameActivity.getPackageName()",
            "Instance android.content.pm.PackageManager.getPackageInfo(com.game, 0)",
            "Get android.content.pm.PackageInfo.versionCode()",
            "Instance com.gameclient.app.GameActivity.isSupportExit()",
            "Instance com.gameclient.app.GameActivity.callPluginFunc(com.zarn.mixsdk.plugin.ZarnAD, show, a,1)",
            "Static com.zarn.mixsdk.ZarnMixSDK.getInstance()",
            "Instance com.zarn.mixsdk.ZarnMixSDK.getZarnSDKVersion()",
        }, java.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Fields_are_read_and_written_and_objects_pass_as_arguments()
    {
        using var java = ScriptedJavaRuntime.Install();
        java.Class("com.zarn.defaultnotch.Notch").Field("activity", null).StaticField("count", 1);
        using var notchClass = new JavaClass("com.zarn.defaultnotch.Notch");
        using var notch = new JavaObject("com.zarn.defaultnotch.Notch");
        using var activity = new JavaClass(JavaClass.PlayerClassName).GetStatic<JavaObject>("currentActivity");

        notch.Set("activity", activity);
        notchClass.SetStatic("count", 2);

        // The bridge must hand over the scripted object itself and not the JavaObject wrapped
        // around it.
        Assert.Same(java.Activity, java.Calls.Last(c => c.Kind == JavaCallKind.Set).Arguments[0]);
        Assert.Equal(2, notchClass.GetStatic<int>("count"));
        Assert.NotNull(notch.Get<JavaObject>("activity"));
        java.Player.StaticField("currentActivity", null);
        // A Java null comes back as a C# null, not as a wrapper around nothing.
        Assert.Null(new JavaClass(JavaClass.PlayerClassName).GetStatic<JavaObject>("currentActivity"));
    }

    /// <summary>
    /// Each row pairs a failing call with a part of its message: missing members, a result of the
    /// wrong type, null for a value type, an exception inside the Java method, an instance method
    /// called on the class, and a missing class.
    /// </summary>
    public static TheoryData<string, Action<JavaObject>> Failures => new()
    {
        { "NoSuchMethodError", a => a.Call("missing") },
        { "NoSuchFieldError", a => a.Get<int>("missing") },
        { "gave String, not Int32", a => a.Call<int>("getChannelId") },
        { "gave null, not Boolean", a => a.Call<bool>("nothing") },
        { "activity exploded", a => a.Call("explode") },
        { "no static method 'getChannelId'", a => new JavaClass(ScriptedJavaRuntime.ActivityClassName).Call("getChannelId") },
        { "ClassNotFoundException: com.missing.Type", _ => _ = new JavaClass("com.missing.Type") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_of_the_java_side_are_java_exceptions(string message, Action<JavaObject> call)
    {
        using var java = ScriptedJavaRuntime.Install();
        // The bodies serve the rows above: "1001" is a string asked for as an int, and null can't
        // become a bool.
        java.ActivityClass
            .Method("getChannelId", _ => "1001")
            .Method("nothing", _ => null)
            .Method("explode", _ => throw new InvalidOperationException("activity exploded"));
        using var activity = new JavaClass(JavaClass.PlayerClassName).GetStatic<JavaObject>("currentActivity");

        // Assert.Throws accepts only the exact type, so the InvalidOperationException from
        // "explode" must arrive as a JavaException that keeps its message.
        var e = Assert.Throws<JavaException>(() => call(activity));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Objects_stop_working_when_their_runtime_is_removed_or_they_are_disposed()
    {
        // Declared outside the using so that it outlives the runtime it came from.
        JavaObject activity;
        using (var java = ScriptedJavaRuntime.Install())
        {
            java.ActivityClass.Method("login", _ => { });
            activity = new JavaClass(JavaClass.PlayerClassName).GetStatic<JavaObject>("currentActivity");
            // A bad argument is the caller's error and has its own exception type, unlike the Java
            // failures below.
            Assert.Throws<ArgumentException>(() => activity.Call("login", 1.5));
            Assert.Throws<InvalidOperationException>(() => ScriptedJavaRuntime.Install());
        }
        Assert.Throws<JavaException>(() => activity.Call("login"));
        // A new runtime must not revive the old object, which stays tied to the one it came from.
        using var again = ScriptedJavaRuntime.Install();
        Assert.Throws<JavaException>(() => activity.Call("login"));
        activity.Dispose();
        // Disposal is reported ahead of the lost runtime, so the exception type changes although
        // both conditions hold.
        Assert.Throws<ObjectDisposedException>(() => activity.Call("login"));
    }

    [Fact]
    public void A_result_sent_from_a_worker_thread_is_handled_on_the_main_thread_at_the_next_frame()
    {
        using var engine = new HeadlessEngine();
        using var java = ScriptedJavaRuntime.Install();
        // Results are addressed to a game object by name, so the receiver must carry this one.
        var callback = new GameObject(ScriptedJavaRuntime.CallbackObject).AddComponent<Callback>();
        engine.Step();
        // Read after the step, so that frame + 1 is the frame run by the next Step.
        int frame = Time.frameCount;

        java.SendResultFromWorker(111, "{\"uid\":\"7\"}");
        java.SendResult("101", "ok");
        // Even the result sent from this thread waits for the next frame; nothing is handled
        // inside the send.
        Assert.Empty(callback.Got);
        engine.Step();

        Assert.Equal(new[] { "{\"code\":111,\"msg\":\"{\\u0022uid\\u0022:\\u00227\\u0022}\"}", "{\"code\":\"101\",\"msg\":\"ok\"}" },
            callback.Got.Select(g => g.Message));
        Assert.All(callback.Got, g => Assert.True(g.OnMain));
        Assert.All(callback.Got, g => Assert.Equal(frame + 1, g.Frame));
    }
}
