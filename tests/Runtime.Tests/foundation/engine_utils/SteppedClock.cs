namespace RuntimeTests.Foundation.EngineUtils;

/// <summary>A clock that stands still until moved; <see cref="BeforeRead"/> can move it while a caller waits on it.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public Action<SteppedClock>? BeforeRead { get; set; }

    public int Reads { get; private set; }

    public void Advance(double milliseconds) => Now = Now.AddMilliseconds(milliseconds);

    public override DateTimeOffset GetUtcNow()
    {
        Reads++;
        BeforeRead?.Invoke(this);
        return Now;
    }
}
