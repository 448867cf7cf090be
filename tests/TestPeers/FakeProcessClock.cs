using Engine;
using Microsoft.Extensions.Time.Testing;

namespace TestPeers;

/// <summary>
/// A clock that stands still until moved, installed as the process's clock when made (time stamps, ages, time-outs,
/// speeds); the engine's disposal and the runtime's reset put the system's clock back. Its local time zone is UTC.
/// </summary>
public sealed class FakeProcessClock : FakeTimeProvider
{
    public FakeProcessClock(DateTimeOffset start) : base(start) => ProcessClock.Provider = this;

    /// <summary>Starts at <paramref name="unixMilliseconds"/>, in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public FakeProcessClock(long unixMilliseconds) : this(DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds))
    {
    }

    /// <summary>Now, in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public long UnixMilliseconds => GetUtcNow().ToUnixTimeMilliseconds();

    public void AdvanceMilliseconds(long milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));
}
