/// <summary>Small positive ids for sounds, counting up from 2 and wrapping back to 2 after the largest 32-bit value;
/// 0 and 1 are never handed out.</summary>
/// <remarks>Takes no lock: one thread (the game's main thread) asks for ids.</remarks>
public class AudioId
{
    public static AudioId? INSTANCE;

    private int mAudioId = 1;

    public AudioId()
    {
    }

    internal AudioId(int lastId) => mAudioId = lastId;

    /// <summary>The shared counter, created on first use; setting it replaces it.</summary>
    public static AudioId Instance
    {
        get => INSTANCE ??= new AudioId();
        set => INSTANCE = value;
    }

    public int Get()
    {
        if (mAudioId == int.MaxValue)
            mAudioId = 1;
        return ++mAudioId;
    }
}
