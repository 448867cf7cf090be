namespace XAudio;

/// <summary>Where a player's clip is.</summary>
public enum XAudioPlayerSourceState
{
    None = 0,
    Initialized = 1,
    Loading = 2,
    Loaded = 3,
}

/// <summary>What a player's sound is doing.</summary>
public enum XAudioPlayerPlayState
{
    Stop = 0,
    Waiting = 1,
    Paused = 2,
    Playing = 3,
}

/// <summary>The kind of volume transition a player runs.</summary>
public enum XAudioTransitionState
{
    None = 0,
    Transition = 1,
    FadeIn = 2,
    FadeOut = 3,
}
