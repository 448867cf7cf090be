namespace WebGLAdapter;

/// <summary>The four host touch callbacks a handler subscribes to, in the host's order: start, move, end, cancel.</summary>
internal static class TouchSubscriptions
{
    internal static void Add(WebGLProxy? proxy, Action<OnTouchStartListenerResult> start, Action<OnTouchStartListenerResult> move,
        Action<OnTouchStartListenerResult> end, Action<OnTouchStartListenerResult> cancel)
    {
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
        proxy ?? throw new InvalidOperationException("The touch handler has no host proxy: call Init first.");
}
