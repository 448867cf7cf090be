namespace XAudio;

/// <summary>Active mixers are asked before a sound starts; passive ones are told when sounds of related tracks start or stop.</summary>
public enum XAudioMixerType
{
    Active = 0,
    Passive = 1,
}

public enum XAudioMixerCondition
{
    TrackPlayCount = 0,
    TrackSameCount = 1,
    PlayStart = 2,
}

public enum XAudioMixerEffect
{
    VolumeDown = 0,
    Block = 1,
    StopEarlier = 2,
    StopLayer = 3,
    StopAll = 4,
}

/// <summary>What happened on a related track; the manager sends <see cref="Play"/> and <see cref="Stop"/>.</summary>
public enum XAudioMixerTrigger
{
    Play = 0,
    Stop = 1,
    Pause = 2,
    UnPause = 3,
}
