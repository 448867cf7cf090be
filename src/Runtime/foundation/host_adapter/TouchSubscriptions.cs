/*
 * Pairs the proxy's four On calls with its four Off calls, both after a shared check that a proxy
 * exists.
 */
namespace WebGLAdapter;

/// <summary>Subscribes a touch handler's four callbacks to a host proxy, and back, in the host's order.</summary>
internal static class TouchSubscriptions
{
    /// <summary>
    /// The four callbacks share one type, so the compiler accepts them in the wrong order; only
    /// their position decides the event.
    /// </summary>
    internal static void Add(WebGLProxy? proxy, Action<OnTouchStartListenerResult> start, Action<OnTouchStartListenerResult> move,
        Action<OnTouchStartListenerResult> end, Action<OnTouchStartListenerResult> cancel)
    {
        // Checked before the first call, so a null proxy throws with nothing subscribed.
        var p = Bound(proxy);
        p.OnTouchStart(start);
        p.OnTouchMove(move);
        p.OnTouchEnd(end);
        p.OnTouchCancel(cancel);
    }

    internal static void Remove(WebGLProxy? proxy, Action<OnTouchStartListenerResult> start, Action<OnTouchStartListenerResult> move,
        Action<OnTouchStartListenerResult> end, Action<OnTouchStartListenerResult> cancel)
    {
        var p = Bound(proxy);
        p.OffTouchStart(start);
        p.OffTouchMove(move);
        p.OffTouchEnd(end);
        p.OffTouchCancel(cancel);
    }

    private static WebGLProxy Bound(WebGLProxy? proxy) =>
        proxy ?? throw new InvalidOperationException("the touch handler has no host proxy: call Init first");
}
