namespace VAzir.Event;

/// <summary>One deferred call of the game event bus. Two are equal when they have the same handler (same target and
/// method) and the same argument array object.</summary>
public readonly struct GameEventInfo : IEquatable<GameEventInfo>
{
    public readonly GameEventHandler eventHandler;
    public readonly object[]? args;

    public GameEventInfo(GameEventHandler eventHandler, object[]? args)
    {
        this.eventHandler = eventHandler;
        this.args = args;
    }

    public bool Equals(GameEventInfo other) =>
        ReferenceEquals(args, other.args) && Equals(eventHandler, other.eventHandler);

    public override bool Equals(object? obj) => obj is GameEventInfo other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(eventHandler, args == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(args));

    public static bool operator ==(GameEventInfo left, GameEventInfo right) => left.Equals(right);

    public static bool operator !=(GameEventInfo left, GameEventInfo right) => !left.Equals(right);
}
