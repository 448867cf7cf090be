/*
 * Builds touch records for tests, with page and client coordinates equal.
 */
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

/// <summary>Host touch callbacks as a mini-game host sends them.</summary>
internal static class HostTouches
{
    public static Touch At(int id, float x, float y) => new() { identifier = id, clientX = x, clientY = y, pageX = x, pageY = y };

    /// <summary>
    /// Leave out all when the changed touches are the only ones; both lists then share one array.
    /// </summary>
    public static OnTouchStartListenerResult Result(long timeStamp, Touch[] changed, Touch[]? all = null) =>
        new() { timeStamp = timeStamp, changedTouches = changed, touches = all ?? changed };
}
