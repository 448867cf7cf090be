namespace Engine;

/// <summary>The engine's sound: one mixer and the output the back end gives it, pumped once a frame.</summary>
internal static class AudioSystem
{
    private static AudioMixer? mixer;
    private static IAudioOutput? output;

    /// <summary>The mixer, made with the output on first use.</summary>
    public static AudioMixer Mixer
    {
        get
        {
            if (mixer == null)
                Open();
            return mixer!;
        }
    }

    public static IAudioOutput? Output => output;

    /// <summary>Called by the frame loop after the clock has moved: feeds the output with what played since the last frame.</summary>
    internal static void Frame()
    {
        if (mixer == null)
            Open();
        try
        {
            output!.Pump(mixer!, Time.unscaledTimeAsDouble);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Drops every voice and closes the output.</summary>
    internal static void Reset()
    {
        mixer?.Clear();
        mixer = null;
        try { output?.Dispose(); }
        catch (Exception e) { Debug.LogException(e); }
        output = null;
        AudioListener.Reset();
    }

    private static void Open()
    {
        IAudioOutput? made = null;
        if (Platform.Current is IAudioBackend backend)
        {
            try { made = backend.CreateAudioOutput(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        output = made ?? new SilentAudioOutput(Time.unscaledTimeAsDouble);
        mixer = new AudioMixer(output.SampleRate);
    }
}
