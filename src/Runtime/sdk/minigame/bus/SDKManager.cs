using System.Text.Json;
using Engine;
using VoVi.Orin.SDK.Moudles;
using FileSystemModule = VoVi.Orin.SDK.Modules.FileSystem;
using Touch = VoVi.Orin.SDK.Moudles.Touch;

namespace VoVi.Orin.SDK;

/// <summary>
/// The mini-game SDK bus. <see cref="Initialize"/> creates the thirteen modules through a module finder; each
/// registers its handlers by interface name, and module operations reach them through <c>Call</c>. Asynchronous
/// calls get an event id and are answered later, either by <see cref="InnerSDKResult"/> or by a platform message
/// "{id}:{json}" to <see cref="OnPlatformCall"/>; "#{key}:{json}" reaches a standing listener. Main thread only.
/// </summary>
public static partial class SDKManager
{
    public const string ObjectName = "SDKManager";

    private const string ModuleFailedText = "创建SDK模块失败:";

    private static bool isinitialized;
    private static InterfaceRegiseter? interfaceRegiseter;
    private static readonly List<SdkModudle> modules = new();
    private static readonly Dictionary<string, Func<SDKRequest?, SDKResponse?>> interfaceMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AsyncInterface> interfaceMapAsyncMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, PendingCall> waitPlatformCallbackDict = new();
    private static readonly Dictionary<string, CKeyValuePair<Type, Action<SDKResponse>>> waitPlatformListenerDict = new(StringComparer.Ordinal);
    private static int eventId;
    private static JsonDocument initConfig = EmptyConfig();

    static SDKManager()
    {
        // The launcher's share ids are the keys of the configuration's "shareApp" object.
        LaunchDefine.WXShareImgConfig.ShareAppKeys = ShareAppKeys;
    }

    /// <summary>The parsed SDK configuration; an empty object until <see cref="Initialize"/> reads one.</summary>
    public static JsonDocument InitConfig => initConfig;

    public static Basic? Basic { get; private set; }
    public static Touch? Touch { get; private set; }
    public static Account? Account { get; private set; }
    public static Advertising? Advertising { get; private set; }
    public static Product? Product { get; private set; }
    public static Server? Server { get; private set; }
    public static Native? Native { get; private set; }
    public static Notices? Notice { get; private set; }
    public static Share? Share { get; private set; }
    public static Subscribe? Subscribe { get; private set; }
    public static GameRecode? GameRecode { get; private set; }
    public static FileSystemModule? FileSystem { get; private set; }
    public static Render? Render { get; private set; }

    /// <summary>Whether the first <see cref="Initialize"/> has run.</summary>
    internal static bool IsInitialized => isinitialized;

    /// <summary>The calls waiting for answers, by event id: what the listener router tests before it answers one.</summary>
    internal static IReadOnlyDictionary<int, PendingCall> WaitPlatformCallbacks => waitPlatformCallbackDict;

    /// <summary>
    /// Creates the modules with <paramref name="moduleFinder"/> and reads <paramref name="jsonConfig"/>. Only the
    /// first call has an effect. A configuration that is not JSON is replaced by an empty object, with an error line.
    /// </summary>
    public static void Initialize(string? jsonConfig, Func<string, SdkModudle?> moduleFinder)
    {
        ArgumentNullException.ThrowIfNull(moduleFinder);
        if (isinitialized)
            return;
        // Read before anything is marked: a bad text must not leave a bus without modules.
        var config = ParseConfig(jsonConfig);
        isinitialized = true;
        interfaceRegiseter = new InterfaceRegiseter();
        initConfig.Dispose();
        initConfig = config;
        LaunchDefine.WXShareImgConfig.SetShareList();
        var go = new GameObject(ObjectName);
        go.AddComponent<SDKMessageListener>();
        EngineObject.DontDestroyOnLoad(go);
        Basic = CreateModule<Basic>(moduleFinder, "Basic");
        Touch = CreateModule<Touch>(moduleFinder, "Touch");
        Account = CreateModule<Account>(moduleFinder, "Account");
        Advertising = CreateModule<Advertising>(moduleFinder, "Advertising");
        Product = CreateModule<Product>(moduleFinder, "Product");
        Server = CreateModule<Server>(moduleFinder, "Server");
        Native = CreateModule<Native>(moduleFinder, "Native");
        Notice = CreateModule<Notices>(moduleFinder, "Notice");
        Share = CreateModule<Share>(moduleFinder, "Share");
        Subscribe = CreateModule<Subscribe>(moduleFinder, "Subscribe");
        GameRecode = CreateModule<GameRecode>(moduleFinder, "GameRecode");
        FileSystem = CreateModule<FileSystemModule>(moduleFinder, "FileSystem");
        Render = CreateModule<Render>(moduleFinder, "Render");
    }

    /// <summary>Releases the modules in creation order; the bus stays initialised.</summary>
    public static void Release()
    {
        if (!isinitialized)
            return;
        foreach (var module in modules)
            module.Release();
        modules.Clear();
    }

    /// <summary>The first created module whose class is exactly <typeparamref name="T"/>, or null.</summary>
    public static T? GetModudle<T>() where T : SdkModudle
    {
        foreach (var module in modules)
        {
            if (module.GetType() == typeof(T))
                return (T)module;
        }
        return null;
    }

    private static T CreateModule<T>(Func<string, SdkModudle?> moduleFinder, string moduleName) where T : SdkModudle
    {
        if (moduleFinder(moduleName) is not T module)
            throw new Exception(ModuleFailedText + moduleName);
        Register(module);
        return module;
    }

    private static void Register(SdkModudle module)
    {
        modules.Add(module);
        module.Initialize();
        module.BindSDKInterface(interfaceRegiseter!);
    }

    private static JsonDocument ParseConfig(string? jsonConfig)
    {
        if (string.IsNullOrEmpty(jsonConfig))
            return EmptyConfig();
        try
        {
            return JsonDocument.Parse(jsonConfig);
        }
        catch (JsonException e)
        {
            Debug.LogError("The SDK configuration is not JSON; an empty one serves: " + e.Message);
            return EmptyConfig();
        }
    }

    private static JsonDocument EmptyConfig() => JsonDocument.Parse("{}");

    private static IEnumerable<string>? ShareAppKeys()
    {
        var root = initConfig.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shareApp", out var shareApp) || shareApp.ValueKind != JsonValueKind.Object)
            return null;
        return shareApp.EnumerateObject().Select(static p => p.Name).ToList();
    }

    /// <summary>Forgets everything: a new run in the same process.</summary>
    internal static void Reset()
    {
        isinitialized = false;
        interfaceRegiseter = null;
        modules.Clear();
        interfaceMap.Clear();
        interfaceMapAsyncMap.Clear();
        waitPlatformCallbackDict.Clear();
        waitPlatformListenerDict.Clear();
        eventId = 0;
        initConfig.Dispose();
        initConfig = EmptyConfig();
        Basic = null;
        Touch = null;
        Account = null;
        Advertising = null;
        Product = null;
        Server = null;
        Native = null;
        Notice = null;
        Share = null;
        Subscribe = null;
        GameRecode = null;
        FileSystem = null;
        Render = null;
        LaunchDefine.WXShareImgConfig.ShareAppKeys = ShareAppKeys;
    }
}
