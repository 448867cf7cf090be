/// <summary>An audio player implemented by the host (see <see cref="AudioPlayerCreator"/>).</summary>
public interface IAudioPlayer
{
    int AudioUuid { get; set; }

    float volume { get; set; }

    bool loop { get; set; }

    bool playOnAwake { get; set; }

    bool isPlaying { get; }

    bool IsIdle { get; set; }

    bool isPause { get; set; }

    /// <summary>Queues the audio file <paramref name="fileName"/> of <paramref name="dir"/>; returns the host's id for it.</summary>
    int AddAudio(string dir, string fileName, Action<string> callback, bool sync = false);

    void Play();

    bool IsPlayOver();

    void NextAndPlay();

    void Pause();

    void Resume();

    void Stop();

    void Next();

    void ClearCur();

    void ClearNext();

    void Clear();

    void Destroy();
}
