namespace WebGLAdapter;

/// <summary>The default factory's polled touch handler.</summary>
public class DefaultNGUITouch : INGUITouchHandler, ITouchHandler
{
    protected WebGLProxy? adapter;

    /// <summary>The proxy given to <see cref="Init"/>, or null before it.</summary>
    internal WebGLProxy? Adapter => adapter;

    public virtual void Init(WebGLProxy proxy) => adapter = proxy;
}
