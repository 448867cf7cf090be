namespace ZarnSpace;

/// <summary>
/// The in-app web view's configuration as both tool implementations take it: a <see cref="Config"/> built with
/// its <see cref="Config.Builder"/>, handed over as JSON by <see cref="SetConfig"/> and shown by <see cref="Create"/>.
/// </summary>
public sealed partial class WebViewManager
{
    public const int ContentFollow = 0;
    public const int ContentPortrait = 1;
    public const int ContentLandscape = 2;

    public const string Full = "FULL";
    public const string Large = "LARGE";
    public const string Medium = "MEDIUM";
    public const string Small = "SMALL";

    public const string BtnBack = "BACK";
    public const string BtnForward = "FORWARD";
    public const string BtnRefresh = "REFRESH";
    public const string BtnCancel = "CANCEL";

    private readonly Action<string> _onInvokeSetConfig;
    private readonly Action _onInvokeShow;

    public WebViewManager(Action<string> onInvokeSetConfig, Action onInvokeShow)
    {
        _onInvokeSetConfig = onInvokeSetConfig ?? throw new ArgumentNullException(nameof(onInvokeSetConfig));
        _onInvokeShow = onInvokeShow ?? throw new ArgumentNullException(nameof(onInvokeShow));
    }

    /// <summary>Hands the configuration's JSON to the implementation.</summary>
    public WebViewManager SetConfig(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _onInvokeSetConfig(config.ToJson());
        return this;
    }

    /// <summary>Shows the web view.</summary>
    public void Create() => _onInvokeShow();
}
