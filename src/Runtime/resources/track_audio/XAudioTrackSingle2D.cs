using Engine;

namespace XAudio;

/// <summary>
/// A track of one sound at a time: a new sound fades the current one out (with the track's fade-out) and stops at
/// once any older one still fading, so at most two sound together.
/// </summary>
public class XAudioTrackSingle2D : XBaseAudioTrack
{
    /// <summary>The previous sound, fading out.</summary>
    public XBaseAudioPlayer? PreAudioPlayer { get; set; }

    public XBaseAudioPlayer? CurAudioPlayer { get; set; }

    /// <summary>1 while the current sound is loading or playing, else 0.</summary>
    public override int AudioCountPlaying => CurAudioPlayer != null && !CurAudioPlayer.IsStop ? 1 : 0;

    protected override void OnStop(XBaseAudioPlayer player) => base.AudioCountPlaying = AudioCountPlaying - 1;

    protected override int ReadyPlay(XAudioSourceData data, GameObject? host)
    {
        if (PreAudioPlayer != null && !PreAudioPlayer.IsStop)
            PreAudioPlayer.Stop();
        if (CurAudioPlayer != null && !CurAudioPlayer.IsStop)
        {
            PreAudioPlayer = CurAudioPlayer;
            Stop(PreAudioPlayer, false);
        }
        var player = GetAudioPlayer(data, host);
        if (player == null)
            return 0;
        // A pooled player may come back while still named as the previous sound; it must not be cut as one later.
        if (ReferenceEquals(PreAudioPlayer, player))
            PreAudioPlayer = null;
        CurAudioPlayer = player;
        return Enter(player);
    }

    public override void Release()
    {
        base.Release();
        PreAudioPlayer = null;
        CurAudioPlayer = null;
    }
}
