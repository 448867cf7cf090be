namespace WebGLAdapter;

/// <summary>The direct call into a mini-game host's JavaScript SDK.</summary>
public static class WebGLAdapterJsBridge
{
    /// <summary>Without a host side there is nobody to call: the call is logged and answers null.</summary>
    public static string? QJSDK_Call_JS(string name, string args = "", int callbackID = 0)
    {
        Engine.Debug.LogWarning("需要在小程序端ZarnSDK初始化后调用: " + name + "args:" + args);
        return null;
    }
}
