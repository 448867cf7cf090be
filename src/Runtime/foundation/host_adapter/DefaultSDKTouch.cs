namespace WebGLAdapter;

/// <summary>The default factory's touch handler for the SDK's touch module.</summary>
public class DefaultSDKTouch : ITouchHandler
{
    protected WebGLProxy? adapter;

    public virtual void Init(WebGLProxy proxy) => adapter = proxy;
}
