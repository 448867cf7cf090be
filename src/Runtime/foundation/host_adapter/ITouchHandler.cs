namespace WebGLAdapter;

/// <summary>A receiver of the host's touch callbacks.</summary>
public interface ITouchHandler
{
    /// <summary>Where the handler reports touches: the event key ("TouchStart"...) and the report.</summary>
    Action<string, TouchListenerData>? DispatchEventFun { get; set; }

    /// <summary>Binds the handler to the host proxy whose touch callbacks it will receive.</summary>
    void Init(WebGLProxy proxy);

    /// <summary>Subscribes the start, move, end and cancel handlers on the proxy.</summary>
    void AddTouchEvents();

    /// <summary>Unsubscribes them.</summary>
    void RemoveTouchEvents();
}
