using Raylib_cs;

namespace Engine;

/// <summary>
/// The sound card through a raylib audio stream: 32-bit float stereo, refilled from the mixer on the main thread
/// whenever the device has played one of its two sub-buffers.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 48000;

    // Two sub-buffers of this size are queued: about 43 ms at 48 kHz, enough to ride over a slow frame.
    private const int SubBufferFrames = 1024;

    private readonly float[] buffer = new float[SubBufferFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public int SampleRate => Rate;

    public bool IsSilent => false;

    /// <summary>Opens the default device; null (with a warning) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // Without a device the sound libraries would each say so at length; the warning below says it once.
        bool ready = AlsaErrorLines.Quiet(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(RaylibBackend.TraceLevel);
            }
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready)
        {
            Debug.LogWarning("No audio device could be opened; sound is silent (play positions still advance).");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        var s = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            Raylib.CloseAudioDevice();
            Debug.LogWarning("The audio stream could not be opened; sound is silent (play positions still advance).");
            return null;
        }
        Raylib.PlayAudioStream(s);
        return new RaylibAudioOutput(s);
    }

    public void Pump(AudioMixer mixer, double audioClock)
    {
        if (!open)
            return;
        // At most both sub-buffers: after a long stall the device has been silent anyway, catching up would only lag.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(buffer, 0, SubBufferFrames);
            fixed (float* p = buffer)
                Raylib.UpdateAudioStream(stream, p, SubBufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
