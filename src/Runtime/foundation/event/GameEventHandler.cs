namespace VAzir.Event;

/// <summary>A handler of the game event bus; <paramref name="args"/> are the event's arguments and may be null.</summary>
public delegate void GameEventHandler(object[]? args);
