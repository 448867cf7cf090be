using System.Text;
using System.Text.Json;
using Engine;

namespace TestPeers;

/// <summary>
/// A Java runtime scripted by a test: classes by name with lambdas for their methods, fields, an ordered call log
/// and an activity that sends its results to the SDK's callback object. The engine's player class is there from the
/// start, its "currentActivity" holding <see cref="Activity"/>. Installed by <see cref="Install"/>, removed on dispose.
/// </summary>
public sealed class ScriptedJavaRuntime : JavaRuntime, IDisposable
{
    public const string ActivityClassName = "com.gameclient.app.GameActivity";
    public const string CallbackObject = "(zarnsdk_callback)";
    public const string CallbackMethod = "OnAndroidResult";
    public const string SystemLogClassName = "android.util.Log";
    public const string MixSdkClassName = "com.zarn.mixsdk.ZarnMixSDK";

    private readonly object gate = new();
    private readonly Dictionary<string, ScriptedClass> classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> calls = new();
    private readonly List<(string Level, string Tag, string Text)> systemLog = new();

    private ScriptedJavaRuntime()
    {
        ActivityClass = Class(ActivityClassName);
        Activity = ActivityClass.New();
        Player = Class(JavaClass.PlayerClassName).StaticField("currentActivity", Activity);
    }

    /// <summary>Installs a new scripted runtime as the engine's; another one must not be installed.</summary>
    public static ScriptedJavaRuntime Install()
    {
        var runtime = new ScriptedJavaRuntime();
        JavaRuntime.Install(runtime);
        return runtime;
    }

    /// <summary>The engine's player class; set its "currentActivity" to null for a device without an activity.</summary>
    public ScriptedClass Player { get; }

    /// <summary>The host activity's class, where tests script the channel methods ("login", "getChannelId"...).</summary>
    public ScriptedClass ActivityClass { get; }

    public ScriptedObject Activity { get; }

    /// <summary>Every call, field access and construction so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (gate)
                return calls.ToArray();
        }
    }

    /// <summary>The calls of one method name, in order.</summary>
    public JavaCall[] CallsOf(string member) => Calls.Where(c => c.Member == member).ToArray();

    /// <summary>Lines written through the system log class, once <see cref="AddSystemLog"/> has defined it.</summary>
    public IReadOnlyList<(string Level, string Tag, string Text)> SystemLog
    {
        get
        {
            lock (gate)
                return systemLog.ToArray();
        }
    }

    /// <summary>The class of that name, defined empty on first use.</summary>
    public ScriptedClass Class(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!classes.TryGetValue(name, out var c))
                classes[name] = c = new ScriptedClass(name);
            return c;
        }
    }

    /// <summary>Defines the system log class, whose "i", "d", "w" and "e" (tag, text) are recorded in <see cref="SystemLog"/>.</summary>
    public ScriptedClass AddSystemLog()
    {
        var log = Class(SystemLogClassName);
        foreach (var level in new[] { "i", "d", "w", "e" })
        {
            log.Static(level, args =>
            {
                lock (gate)
                    systemLog.Add((level, args.Length > 0 ? args[0] as string ?? "" : "", args.Length > 1 ? args[1] as string ?? "" : ""));
                return 0;
            });
        }
        return log;
    }

    /// <summary>Defines the native SDK singleton: "getInstance", "getZarnSDKVersion" answering <paramref name="version"/>, "setChannelCache".</summary>
    public ScriptedClass AddMixSdk(string version = "1.0.0")
    {
        var sdk = Class(MixSdkClassName);
        var instance = sdk.New();
        sdk.Static("getInstance", _ => instance)
            .Method("getZarnSDKVersion", _ => version)
            .Method("setChannelCache", _ => { });
        return sdk;
    }

    /// <summary>
    /// The activity reports a result: {"code", "msg"} to the callback object, handled on the main thread at the next
    /// frame, as a device delivers it. Any thread may call this.
    /// </summary>
    public void SendResult(int code, string msg) => SendMessage(ResultJson(w => w.WriteNumber("code", code), msg));

    /// <summary>A result whose "code" is written as text ("111"), as some activities send it.</summary>
    public void SendResult(string code, string msg) => SendMessage(ResultJson(w => w.WriteString("code", code), msg));

    /// <summary>Sends <paramref name="code"/> from a new worker thread and returns once it has been sent.</summary>
    public void SendResultFromWorker(int code, string msg)
    {
        var worker = new Thread(() => SendResult(code, msg)) { IsBackground = true, Name = "scripted activity" };
        worker.Start();
        worker.Join();
    }

    /// <summary>Any text to the callback object's result method, at the next frame.</summary>
    public void SendMessage(string message)
    {
        if (MainThread.IsMainThread)
            MainThread.Post(() => HostMessages.Send(CallbackObject, CallbackMethod, message));
        else
            HostMessages.Send(CallbackObject, CallbackMethod, message);
    }

    public void Dispose() => Uninstall(this);

    protected override object FindClass(string className)
    {
        lock (gate)
        {
            if (classes.TryGetValue(className, out var c))
                return c;
        }
        throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }

    protected override object NewObject(object classPeer, object?[] args)
    {
        var type = (ScriptedClass)classPeer;
        Record(JavaCallKind.New, type.Name, "<init>", args);
        return type.Construct(args);
    }

    protected override object? Call(object peer, bool isStatic, string methodName, Type returnType, object?[] args)
    {
        if (isStatic)
        {
            var type = ClassOf(peer);
            Record(JavaCallKind.Static, type.Name, methodName, args);
            return type.InvokeStatic(methodName, args);
        }
        var target = Instance(peer, methodName);
        Record(JavaCallKind.Instance, target.Class.Name, methodName, args);
        return target.Class.InvokeInstance(target, methodName, args);
    }

    protected override object? GetField(object peer, bool isStatic, string fieldName, Type fieldType)
    {
        if (isStatic)
        {
            var type = ClassOf(peer);
            Record(JavaCallKind.GetStatic, type.Name, fieldName, []);
            return type.ReadStatic(fieldName);
        }
        var target = Instance(peer, fieldName);
        Record(JavaCallKind.Get, target.Class.Name, fieldName, []);
        if (target.TryGet(fieldName, out var value))
            return value;
        throw new JavaException($"java.lang.NoSuchFieldError: no field '{fieldName}' in class {target.Class.Name}");
    }

    protected override void SetField(object peer, bool isStatic, string fieldName, object? value)
    {
        if (isStatic)
        {
            var type = ClassOf(peer);
            Record(JavaCallKind.SetStatic, type.Name, fieldName, [value]);
            type.WriteStatic(fieldName, value);
            return;
        }
        var target = Instance(peer, fieldName);
        Record(JavaCallKind.Set, target.Class.Name, fieldName, [value]);
        if (!target.TrySet(fieldName, value))
            throw new JavaException($"java.lang.NoSuchFieldError: no field '{fieldName}' in class {target.Class.Name}");
    }

    private static ScriptedClass ClassOf(object peer) => peer as ScriptedClass ?? ((ScriptedObject)peer).Class;

    private static ScriptedObject Instance(object peer, string member) =>
        peer as ScriptedObject ??
        throw new JavaException($"java.lang.NoSuchMethodError: '{member}' is not static in class {((ScriptedClass)peer).Name}");

    private void Record(JavaCallKind kind, string className, string member, object?[] args)
    {
        lock (gate)
            calls.Add(new JavaCall(kind, className, member, args.ToArray()));
    }

    private static string ResultJson(Action<Utf8JsonWriter> code, string msg)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            code(w);
            w.WriteString("msg", msg);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
