using Engine;

namespace XAudio;

/// <summary>Lets a sound start after stopping the oldest sounds of the same clip on the related tracks beyond the cap.</summary>
public class XAudioMixerStopBySameCount : XBaseAudioMixer
{
    [SerializeField] private int _count;

    public int Count => _count;

    public override XAudioMixerType MixerType => XAudioMixerType.Active;

    public override XAudioMixerCondition MixerCondition => XAudioMixerCondition.TrackSameCount;

    public override XAudioMixerEffect MixerEffect => XAudioMixerEffect.StopEarlier;

    public static XAudioMixerStopBySameCount Create(int count, IEnumerable<int> relateTrackIds, string? describe = null)
    {
        var mixer = Create<XAudioMixerStopBySameCount>(relateTrackIds, describe);
        mixer._count = count;
        return mixer;
    }

    public override bool CheckCondition(XAudioSourceData data)
    {
        int excess = CalAudioNum(data.Path) + 1 - _count;
        if (excess > 0)
            StopAudio(data.Path, excess);
        return true;
    }

    /// <summary>Loading and started players of the related tracks whose clip path is <paramref name="path"/>.</summary>
    public int CalAudioNum(string path)
    {
        int n = 0;
        foreach (var track in RelateTracks)
        {
            n += CountPath(track.WaitLoadPlayerList, path);
            n += CountPath(track.CurAudioPlayerList, path);
        }
        return n;
    }

    /// <summary>Stops up to <paramref name="num"/> players of that path: per track its loading ones first, then its started ones.</summary>
    public void StopAudio(string path, int num)
    {
        foreach (var track in RelateTracks)
        {
            // The stops report onwards and may change the lists.
            if (!StopIn(track, track.WaitLoadPlayerList.ToArray(), path, ref num))
                return;
            if (!StopIn(track, track.CurAudioPlayerList.ToArray(), path, ref num))
                return;
        }
    }

    /// <summary>Stops one player, not immediately; whether more are still to stop.</summary>
    public bool OnStopAudio(XBaseAudioTrack track, XBaseAudioPlayer player, ref int num)
    {
        track.Stop(player, false);
        num--;
        return num >= 1;
    }

    public override bool OnMix(XBaseAudioTrack targetTrack, XAudioMixerTrigger trigger) => throw new NotImplementedException();

    private bool StopIn(XBaseAudioTrack track, XBaseAudioPlayer[] players, string path, ref int num)
    {
        foreach (var p in players)
        {
            if (string.Equals(p.Path, path, StringComparison.Ordinal) && !OnStopAudio(track, p, ref num))
                return false;
        }
        return true;
    }

    private static int CountPath(List<XBaseAudioPlayer> players, string path)
    {
        int n = 0;
        foreach (var p in players)
        {
            if (string.Equals(p.Path, path, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
