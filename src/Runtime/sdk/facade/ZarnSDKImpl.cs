using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The implementation behind <see cref="ZarnSDK"/>: checks each operation's arguments, paces repeated calls, sends
/// the operation's analytics step and hands the work to the core, a backend handler, the configuration handler or
/// the channel. Failures never reach the game as exceptions: they become the operation's failure code.
/// </summary>
public sealed partial class ZarnSDKImpl : ZarnSdkBaseImpl<ZarnSDKImpl>
{
    /// <summary>Channel ids below this are test channels.</summary>
    public const int FirstProductionChannel = 100;

    private static IZarnCore _zarnCore;
    private IUserAuth? _userAuth;
    private IAssetsUpdate? _assetsUpdate;
    private IServerInfo? _serverInfo;
    private IGameService? _gameService;
    private IPayment? _payment;
    private IZarnConfiguration? _zarnConfiguration;
    private ToolSDKHandler? _toolSDK;

    static ZarnSDKImpl() => Reset();

    public ZarnSDKImpl() => _zarnCore = new ZarnCore();

    /// <summary>No instance, and a core of its own for the class (the static checks read it before any instance).</summary>
    [MemberNotNull(nameof(_zarnCore))]
    internal static new void Reset()
    {
        ZarnSdkBaseImpl<ZarnSDKImpl>.Reset();
        _zarnCore = new ZarnCore();
    }

    /// <summary>The device tools' handler, once created.</summary>
    internal ToolSDKHandler? ToolSDK => _toolSDK;

    public override void SetListener(ZarnSDKListener listener)
    {
        if (ZarnUtils.IsInvalid(nameof(SetListener), 0, "listener", listener))
            return;
        ZarnListenerHandler.Instance.SetListener(listener, false);
    }

    public override void PreInit()
    {
        Debug.Log(RuntimeInformation.FrameworkDescription);
        Debug.Log(Application.systemLanguage.ToString());
        Debug.Log("ZarnSDK版本:" + ZarnGlobal.GetZarnSDKVersion());
        _zarnCore.PreInit();
        var channel = _zarnCore.GetChannelSDK();
        _userAuth = Create(ZarnSDKServices.UserAuth, channel, "UserAuthHandler");
        _assetsUpdate = Create(ZarnSDKServices.AssetsUpdate, "AssetsUpdateHandler");
        _serverInfo = Create(ZarnSDKServices.ServerInfo, "ServerInfoHandler");
        _gameService = Create(ZarnSDKServices.GameService, channel, "GameServiceHandler");
        _payment = Create(ZarnSDKServices.Payment, channel, "PaymentHandler");
        _zarnConfiguration = new ZarnConfigHandler();
        _toolSDK = Create(ZarnSDKServices.Tools, "ToolSDKHandler");
    }

    public override void Init(bool isDebug, string initUrl)
    {
        Debug.Log("ZarnSDK Initialization...");
        _zarnCore.Init(isDebug, initUrl);
        var channel = _zarnCore.GetChannelSDK();
        if (channel == null)
        {
            // Nothing would ever answer the game's initialisation.
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Init_Fail, ZarnTextCode.INIT_FAIL, false);
            return;
        }
        channel.InitSDK();
    }

    public override void GetInitExtraData() =>
        SerialExecutor(nameof(GetInitExtraData), ZarnSDKCode.Get_Init_Extra_Data_Fail, () =>
        {
            Log.i(nameof(GetInitExtraData));
            base.GetInitExtraData();
            _zarnCore.GetInitExtraData();
        }, 1f);

    public override void GetAppInfo()
    {
        Log.i(nameof(GetAppInfo));
        base.GetAppInfo();
        _zarnConfiguration?.GetAppInfo();
    }

    public void SetLanguage(string language) => _zarnConfiguration?.SetLanguage(language);

    public void DeleteAccount() => _zarnConfiguration?.DeleteAccount();

    public Dictionary<string, string>? GetUserInfo() => _zarnConfiguration?.GetUserInfo();

    public string? GetChannelId() => _zarnConfiguration?.GetChannelId(_zarnCore.GetChannelSDK());

    public string? GetSubChannelId() => _zarnConfiguration?.GetSubChannelId(_zarnCore.GetChannelSDK());

    public string GetLanguage() => ZarnLocalizationManager.GetLanguage();

    public string? GetZarnSDKParam(string key) => _zarnCore.GetChannelSDK()?.GetZarnSDKParam(key);

    /// <summary>The channel's extension call; a blank name answers 152 and "{}".</summary>
    public string? ExtendFuc(string funcName, Dictionary<string, object?>? dictionary)
    {
        Log.i("ExtendFuc:" + funcName);
        if (ZarnUtils.IsInvalid(nameof(ExtendFuc), ZarnSDKCode.Extend_Fuc_Fail, "funcName", funcName))
            return "{}";
        return _zarnCore.ExtendFuc(funcName, dictionary);
    }

    public bool Exit() => _zarnCore.Exit();

    public void ShowExitDialog() => _zarnCore.ShowExitDialog();

    public void SetZarnSDK(IChannel channelSDK) => _zarnCore.SetChannelSDK(channelSDK);

    /// <summary>The channel, or null (with an error line) before pre-initialisation has chosen one.</summary>
    internal IChannel? GetChannel() => _zarnCore.GetChannelSDK();

    /// <summary>
    /// Whether the channel is a test channel: its id, parsed as an integer, is below 100. An id that is no integer
    /// counts as a test channel, whose URL table comes from the init URL.
    /// </summary>
    public static bool IsTestChannel() => IsTestChannel(_zarnCore.GetChannelSDK());

    internal static bool IsTestChannel(IChannel? channel)
    {
        string? id = channel?.GetChannelId();
        if (TryParseChannelId(id, out int value))
            return value < FirstProductionChannel;
        Log.w($"The channel id \"{id}\" is not an integer; it counts as a test channel.");
        return true;
    }

    internal static bool TryParseChannelId(string? id, out int value) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static TService? Create<TService>(Func<TService>? slot, string name) where TService : class
    {
        if (slot == null)
        {
            Log.t(name + " is not available; skipped");
            return null;
        }
        try
        {
            return slot();
        }
        catch (Exception e)
        {
            // One service that cannot start must not keep the others from starting.
            Log.e(name + " could not be created: " + e.Message);
            Debug.LogException(e);
            return null;
        }
    }

    private static TService? Create<TService>(Func<IChannel?, TService>? slot, IChannel? channel, string name) where TService : class =>
        Create<TService>(slot == null ? null : () => slot(channel), name);

    // A handler that pre-initialisation could not create: the work fails with this and answers its failure code.
    private static THandler Require<THandler>(THandler? handler, string name) where THandler : class =>
        handler ?? throw new InvalidOperationException($"The {name} handler is not available.");

    // Unpaced work without a failure code of its own only warns when its handler is missing.
    private static bool Missing(object? handler, string name)
    {
        if (handler != null)
            return false;
        Log.w($"The {name} handler is not available.");
        return true;
    }
}
