/*
 * Adds up the playing counts of the related tracks and makes CheckCondition answer false once the
 * sum reaches the cap. Create stores the cap after the base factory has built the mixer. Being
 * active, it is asked through CheckCondition, and its OnMix only throws.
 */
using Engine;

namespace XAudio;

/// <summary>Refuses a sound while the related tracks already have as many sounds loading or playing as the cap.</summary>
public class XAudioMixerBlockByCount : XBaseAudioMixer
{
    [SerializeField] private int _count;

    public int Count => _count;

    public override XAudioMixerType MixerType => XAudioMixerType.Active;

    public override XAudioMixerCondition MixerCondition => XAudioMixerCondition.TrackPlayCount;

    public override XAudioMixerEffect MixerEffect => XAudioMixerEffect.Block;

    public static XAudioMixerBlockByCount Create(int count, IEnumerable<int> relateTrackIds, string? describe = null)
    {
        var mixer = Create<XAudioMixerBlockByCount>(relateTrackIds, describe);
        mixer._count = count;
        return mixer;
    }

    public override bool CheckCondition(XAudioSourceData data)
    {
        int sum = 0;
        foreach (var track in RelateTracks)
        {
            sum += track.AudioCountPlaying;
            // With a cap of 3 and tracks at 2, 1 and 4, the second track brings the sum to 3 and
            // the third is not read.
            if (sum >= _count)
            {
                XAudioUtils.LogDebug(string.Format("[XAudio.XAudioMixerBlockByCount]  数量溢出, 阻止播放(track: {0}, count: {1}/{2}).",
                    CurTrack?.Id, sum, _count));
                return false;
            }
        }
        return true;
    }

    public override bool OnMix(XBaseAudioTrack targetTrack, XAudioMixerTrigger trigger) => throw new NotImplementedException();
}
