namespace WebGLAdapter;

/// <summary>A receiver of the host's touch callbacks.</summary>
public interface ITouchHandler
{
    /// <summary>Receives each converted callback with its event key (<see cref="TouchKey"/>); may be null.</summary>
    Action<string, TouchListenerData>? DispatchEventFun { get; set; }

    /// <summary>Binds the handler to the host proxy whose touch callbacks it will receive.</summary>
    void Init(WebGLProxy proxy);

    /// <summary>Subscribes the handler to the proxy's touch start, move, end and cancel callbacks.</summary>
    void AddTouchEvents();

    /// <summary>Unsubscribes what <see cref="AddTouchEvents"/> subscribed.</summary>
    void RemoveTouchEvents();
}
