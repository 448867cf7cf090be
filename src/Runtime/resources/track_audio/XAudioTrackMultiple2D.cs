using Engine;

namespace XAudio;

/// <summary>A track that plays any number of sounds at once.</summary>
public class XAudioTrackMultiple2D : XBaseAudioTrack
{
    protected override int ReadyPlay(XAudioSourceData data, GameObject? host) => Enter(GetAudioPlayer(data, host));
}
