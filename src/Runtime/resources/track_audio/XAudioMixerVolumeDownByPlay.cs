/*
 * Sets the volume factor of its own track again at each reported play or stop. OnMix sends both
 * triggers to OnMixHandle, which rereads the related tracks' counts instead of keeping a tally, so
 * a repeated report gives the same result. CheckCondition lets every sound through.
 */
using Engine;

namespace XAudio;

/// <summary>Lowers its own track to a percentage while any related track has a sound loading or playing.</summary>
public class XAudioMixerVolumeDownByPlay : XBaseAudioMixer
{
    [SerializeField] private int _percentages;

    public int Percentages => _percentages;

    public override XAudioMixerType MixerType => XAudioMixerType.Passive;

    public override XAudioMixerCondition MixerCondition => XAudioMixerCondition.PlayStart;

    public override XAudioMixerEffect MixerEffect => XAudioMixerEffect.VolumeDown;

    public static XAudioMixerVolumeDownByPlay Create(int percentages, IEnumerable<int> relateTrackIds, string? describe = null)
    {
        var mixer = Create<XAudioMixerVolumeDownByPlay>(relateTrackIds, describe);
        mixer._percentages = percentages;
        return mixer;
    }

    public override bool CheckCondition(XAudioSourceData data) => true;

    public override bool OnMix(XBaseAudioTrack targetTrack, XAudioMixerTrigger trigger)
    {
        switch (trigger)
        {
            case XAudioMixerTrigger.Play:
            case XAudioMixerTrigger.Stop:
                OnMixHandle();
                return true;
            case XAudioMixerTrigger.Pause:
            case XAudioMixerTrigger.UnPause:
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(trigger), trigger, null);
        }
    }

    private void OnMixHandle()
    {
        var track = CurTrack;
        if (track == null)
            return;
        foreach (var related in RelateTracks)
        {
            if (related.AudioCountPlaying > 0)
            {
                // The percentage becomes a factor held within 0 to 1: 30 gives 0.3 and 150 gives
                // 1. One busy track is enough; further ones do not lower it more.
                track.SetRateVolume(Math.Clamp(_percentages / 100f, 0f, 1f));
                return;
            }
        }
        // Reached only when no related track is busy, so one sound ending while another plays
        // keeps the reduction.
        track.SetRateVolume(1f);
    }
}
