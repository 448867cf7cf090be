namespace Engine;

/// <summary>Where mixed sound goes: a device, or nothing at all. Pumped once a frame on the main thread.</summary>
internal interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>Whether nothing is heard (positions still advance).</summary>
    bool IsSilent { get; }

    /// <summary>Renders from the mixer as much as the output needs now; <paramref name="audioClock"/> is the unscaled frame time in seconds.</summary>
    void Pump(AudioMixer mixer, double audioClock);
}

/// <summary>A back end that can make a sound output of its own.</summary>
internal interface IAudioBackend
{
    /// <summary>The back end's output, or null when it has no working device (the engine then goes silent).</summary>
    IAudioOutput? CreateAudioOutput();
}
