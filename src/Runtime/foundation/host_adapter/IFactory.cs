namespace WebGLAdapter;

/// <summary>Makes the host adapter's products for one kind of host.</summary>
public interface IFactory
{
    WebGLProxy CreateWebGLProxy();

    PlayerPrefsProxy CreatePlayerPrefsProxy();

    INGUITouchHandler CreateNGUITouchAdapter();

    ITouchHandler CreateSDKTouchAdapter();

    void CreateUGUITouchAdapter();

    void CreateInputfield();

    AdapterVideo CreateVideoAdapter();

    DefaultAdvPrama CreateAdvPrama();
}
