namespace WebGLAdapter;

/// <summary>A receiver of the host's touch callbacks.</summary>
public interface ITouchHandler
{
    /// <summary>Binds the handler to the host proxy whose touch callbacks it will receive.</summary>
    void Init(WebGLProxy proxy);
}
