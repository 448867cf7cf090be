using System.Text.Json;

namespace WebGLAdapter;

/// <summary>
/// The host adapter: makes the products of the host's factory once and hands them out for the whole run.
/// This system carries only the <see cref="DefaultFactory"/>.
/// </summary>
public class WebGLPlatformFactory
{
    private static WebGLPlatformFactory? instance;

    private PlayerPrefsProxy? playerPrefsProxy;
    private readonly IFactory iFactory;
    private readonly INGUITouchHandler? nguiTouchHandler;
    private readonly AdapterVideo? videoAdapter;

    private WebGLPlatformFactory()
    {
        iFactory = new DefaultFactory();
        playerPrefsProxy = iFactory.CreatePlayerPrefsProxy();
        nguiTouchHandler = iFactory.CreateNGUITouchAdapter();
        platformProxy = iFactory.CreateWebGLProxy();
        iFactory.CreateInputfield();
        videoAdapter = iFactory.CreateVideoAdapter();
        iFactory.CreateUGUITouchAdapter();
        // The polled handler also receives the host's touch callbacks.
        if (nguiTouchHandler is ITouchHandler receiver)
            receiver.Init(platformProxy);
    }

    /// <summary>The host proxy.</summary>
    public WebGLProxy platformProxy { get; private set; }

    /// <summary>
    /// The SDK touch module's touch source. Not made outside a host (the factory never asks for it), so the SDK then
    /// hooks no host touches.
    /// </summary>
    public ITouchHandler? sdkTouchHandler { get; internal set; }

    /// <summary>The host adapter, made on first use.</summary>
    public static WebGLPlatformFactory GetInstance() => instance ??= new WebGLPlatformFactory();

    /// <summary>Forgets the factory, and with it the adapters it made.</summary>
    internal static void Reset() => instance = null;

    public AdapterVideo? VideoAdapter => videoAdapter;

    public PlayerPrefsProxy? MPlayerPrefsProxy() => playerPrefsProxy;

    public WebGLProxy GetProxy() => platformProxy;

    public INGUITouchHandler? GetTouchHandler() => nguiTouchHandler;

    /// <summary>The SDK's touch handler; null outside a host, so the SDK hooks no host touches.</summary>
    public ITouchHandler? GetSDKTouchHandler() => sdkTouchHandler;

    public DefaultAdvPrama GetAdvPrama() => iFactory.CreateAdvPrama();

    /// <summary>Whether the game runs on a mini-game host; calls <paramref name="yes"/> or <paramref name="no"/> to match.</summary>
    public bool IsMiniGame(Action? yes = null, Action? no = null)
    {
        if (iFactory is DefaultFactory)
        {
            no?.Invoke();
            return false;
        }
        yes?.Invoke();
        return true;
    }

    /// <summary>
    /// Asks the host for its launch options. <paramref name="callback"/> receives "" when the host has none,
    /// otherwise a JSON object with "queryStr" (the host's query) and, when the query names it, "from".
    /// </summary>
    public void Init(Action<string>? callback)
    {
        platformProxy.Init(query =>
        {
            Engine.Debug.Log("GetLaunchOption: " + query);
            callback?.Invoke(LaunchOptions(query));
        });
    }

    internal static string LaunchOptions(string? query)
    {
        if (string.IsNullOrEmpty(query))
            return string.Empty;
        var result = new Dictionary<string, string?> { ["queryStr"] = query };
        var from = ReadFrom(query);
        if (from != null)
            result["from"] = from;
        return JsonSerializer.Serialize(result);
    }

    private static string? ReadFrom(string query)
    {
        try
        {
            using var doc = JsonDocument.Parse(query);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("from", out var from))
                return null;
            return from.ValueKind == JsonValueKind.String ? from.GetString() : from.GetRawText();
        }
        catch (JsonException e)
        {
            // A query that is not JSON still reaches the caller as "queryStr".
            Engine.Debug.LogWarning("GetLaunchOption: the query is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the host proxy, for tests that play the host; returns the one it replaced.</summary>
    internal static WebGLProxy SetProxyForTests(WebGLProxy proxy)
    {
        var factory = GetInstance();
        var previous = factory.platformProxy;
        factory.platformProxy = proxy;
        return previous;
    }

    /// <summary>Replaces the preference proxy, for tests of a host without one.</summary>
    internal static void SetPlayerPrefsProxyForTests(PlayerPrefsProxy? proxy) => GetInstance().playerPrefsProxy = proxy;
}
