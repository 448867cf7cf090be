/*
 * Backs the Create calls that return a product with one field apiece, filled through ??= while
 * null, so later callers of the same factory share that object and its state.
 */
namespace WebGLAdapter;

/// <summary>The products outside a mini-game host, each made on first request and kept.</summary>
public class DefaultFactory : IFactory
{
    private PlayerPrefsProxy? playerPrefsProxy;
    private INGUITouchHandler? nguiTouchHandler;
    private ITouchHandler? sdkTouchHandler;
    private WebGLProxy? wxAdapter;
    private AdapterVideo? videoAdapter;
    private DefaultAdvPrama? defaultAdvPrama;

    public WebGLProxy CreateWebGLProxy() => wxAdapter ??= new DefaultWebGLProxy();

    public PlayerPrefsProxy CreatePlayerPrefsProxy() => playerPrefsProxy ??= new DefaultPlayerPrefs();

    public INGUITouchHandler CreateNGUITouchAdapter() => nguiTouchHandler ??= new DefaultNGUITouch();

    public ITouchHandler CreateSDKTouchAdapter() => sdkTouchHandler ??= new DefaultSDKTouch();

    /// <summary>
    /// Has no product to return or keep; a call simply leaves the factory unchanged.
    /// </summary>
    public void CreateUGUITouchAdapter()
    {
    }

    public void CreateInputfield()
    {
    }

    public AdapterVideo CreateVideoAdapter() => videoAdapter ??= new DefaultVideoPlayer();

    /// <summary>
    /// The shared object is mutable: an entry one caller puts in Pramas is still there for the
    /// next, unless removed.
    /// </summary>
    public DefaultAdvPrama CreateAdvPrama() => defaultAdvPrama ??= new TarlenAndroidAdvPrama();
}
