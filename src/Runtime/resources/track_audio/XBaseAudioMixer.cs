using Engine;

namespace XAudio;

/// <summary>
/// An authored rule coupling its track (<see cref="CurTrack"/>) to related tracks. Active mixers are asked before a
/// sound of their track starts; passive ones are told by the manager when sounds of their related tracks start or stop.
/// </summary>
public abstract class XBaseAudioMixer : ScriptableObject
{
    [SerializeField] private string _describe = string.Empty;
    [SerializeField] private List<int>? _relateTrackIds = new();

    public string Describe => _describe;

    public List<int> RelateTrackIds => _relateTrackIds ??= new List<int>();

    /// <summary>The track that owns the mixer.</summary>
    public XBaseAudioTrack? CurTrack { get; set; }

    /// <summary>The related tracks found at set-up, in the order of <see cref="RelateTrackIds"/>.</summary>
    public List<XBaseAudioTrack> RelateTracks { get; set; } = new();

    public abstract XAudioMixerType MixerType { get; }

    public abstract XAudioMixerCondition MixerCondition { get; }

    public abstract XAudioMixerEffect MixerEffect { get; }

    /// <summary>Resolves the related tracks; called once by the manager after every track exists.</summary>
    public virtual void Initialize(XBaseAudioTrack? parent, Dictionary<int, XBaseAudioTrack>? dicTracks)
    {
        if (dicTracks == null || parent == null || dicTracks.Count == 0)
        {
            XAudioUtils.LogError(string.Format("[XBaseAudioMixer] 初始化异常(parent: {0}, dicTracks: {1}).", parent, dicTracks));
            return;
        }
        CurTrack = parent;
        RelateTracks = new List<XBaseAudioTrack>();
        foreach (int id in RelateTrackIds)
        {
            if (dicTracks.TryGetValue(id, out var track))
                RelateTracks.Add(track);
            else
                XAudioUtils.LogError(string.Format("[XBaseAudioMixer] 初始化异常, 关联轨道不存在(id: {0}).", id));
        }
    }

    /// <summary>False refuses the sound about to start on <see cref="CurTrack"/>.</summary>
    public abstract bool CheckCondition(XAudioSourceData data);

    /// <summary>A sound of <paramref name="targetTrack"/> (a related track) changed state.</summary>
    public abstract bool OnMix(XBaseAudioTrack targetTrack, XAudioMixerTrigger trigger);

    /// <summary>Makes a mixer in code, the way an authored one would load.</summary>
    protected static T Create<T>(IEnumerable<int> relateTrackIds, string? describe) where T : XBaseAudioMixer
    {
        var mixer = CreateInstance<T>();
        mixer._describe = describe ?? string.Empty;
        mixer.RelateTrackIds.AddRange(relateTrackIds);
        return mixer;
    }
}
