namespace ZarnSpace;

/// <summary>Voice recording with upload, and voice playback.</summary>
public interface IAudio
{
    /// <param name="quality">"1" low, "2" middle, "3" high.</param>
    /// <param name="duration">Seconds after which the recording is uploaded by itself.</param>
    void StartRecord(string serverHost, string quality, int duration);

    void StopRecord();

    void CancelRecord();

    void PlayVideo(string voiceUrl);

    void StopPlayingVideo();
}
