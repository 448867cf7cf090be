using Engine;
using XOrinCore;

namespace XAudio;

/// <summary>
/// Entry of the track audio system: an engine-ticked singleton that builds the tracks of its solution, drives them
/// every frame, maps sound uids to tracks and tells passive mixers when sounds of their related tracks start or stop.
/// A uid names a pooled player of a track, so after its sound has ended it can come back for a later sound.
/// </summary>
public class XAudioManager : MonoSingleton<XAudioManager>
{
    // Shared by every manager: passive mixers to tell, by the id of the track whose sounds they follow.
    private static readonly Dictionary<int, List<XBaseAudioMixer>> dicMixerTriggers = new();

    [SerializeField] private XAudioSolution? _solution;

    public bool IsInitialized { get; private set; }

    public bool BlockBubble { get; set; }

    public Dictionary<int, XBaseAudioTrack> DicAudioTrack { get; } = new();

    public List<XBaseAudioTrack> ListAudioTrack { get; } = new();

    public Dictionary<int, int> MapUid2TrackId { get; private set; } = new();

    public XAudioSolution? Solution => _solution;

    /// <summary>
    /// Makes the manager's object with <paramref name="solution"/> as its authored data; the component then registers
    /// as the singleton and builds the tracks.
    /// </summary>
    public static XAudioManager Create(XAudioSolution? solution, Transform? parent = null)
    {
        var go = new GameObject(XAudioUtils.NameAudioManager);
        go.SetActive(false);
        if (parent != null)
            go.transform.SetParent(parent, false);
        var manager = go.AddComponent<XAudioManager>();
        manager._solution = solution;
        go.SetActive(true);
        return manager;
    }

    protected override void Awake() => InitSingleton(gameObject);

    protected override void ResetData()
    {
    }

    protected override void Destroy()
    {
    }

    protected override void Init()
    {
        var tracks = _solution?.AudioTracks;
        if (tracks == null)
        {
            XAudioUtils.LogError("[XAudio.XAudioManager] 初始化失败, 音效解决方案配置异常.");
            return;
        }
        if (tracks.Count == 0)
        {
            XAudioUtils.LogError("[XAudio.XAudioManager] 初始化失败, 未找到音轨配置.");
            return;
        }
        OnInit(tracks);
    }

    private void OnInit(List<XBaseAudioTrack> tracks)
    {
        MapUid2TrackId = new Dictionary<int, int>();
        foreach (var track in tracks)
        {
            InitTrack(track);
            DicAudioTrack.Add(track.Id, track);
            ListAudioTrack.Add(track);
        }
        foreach (var track in tracks)
        {
            foreach (var mixer in track.AudioMixers)
            {
                if (mixer == null)
                    continue;
                mixer.Initialize(track, DicAudioTrack);
                if (mixer.MixerType != XAudioMixerType.Passive)
                    continue;
                foreach (int id in mixer.RelateTrackIds)
                {
                    if (!dicMixerTriggers.TryGetValue(id, out var list))
                        dicMixerTriggers[id] = list = new List<XBaseAudioMixer>();
                    list.Add(mixer);
                }
            }
        }
        IsInitialized = true;
    }

    protected virtual void InitTrack(XBaseAudioTrack track)
    {
        track.Initialize(CreateTrackHost(track));
        track.SourceStateChangedImpl = OnSourceStateChanged;
        track.PlayStateChangedImpl = OnPlayStateChanged;
    }

    protected virtual GameObject CreateTrackHost(XBaseAudioTrack track)
    {
        var host = new GameObject(string.Format("AudioTrack_{0}", track.Id));
        var t = host.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return host;
    }

    protected override void Update()
    {
        if (!IsInitialized)
            return;
        foreach (var track in ListAudioTrack)
            track.Update();
    }

    // ---- sounds ----

    /// <summary>Plays on a track: the sound's uid, −1 when refused or before set-up, 0 for a bad request.</summary>
    public int Play(int trackId, XAudioSourceData data)
    {
        XAudioUtils.LogInfo("[XAudio.XAudioManager] 开始播放(" + data.Path + ").");
        if (!IsInitialized)
            return XAudioUtils.UidAudioPlayException;
        if (string.IsNullOrEmpty(data.Path))
        {
            XAudioUtils.LogError("[XAudio.XAudioManager] 待播放音频数据异常.");
            return 0;
        }
        if (!DicAudioTrack.TryGetValue(trackId, out var track))
        {
            XAudioUtils.LogError(string.Format("[XAudio.XAudioManager] 指定音轨不存在(id:{0}).", trackId));
            return 0;
        }
        int uid = track.Play(data, track.Host);
        if (uid == XAudioUtils.UidAudioPlayException || uid == 0)
            return uid;
        if (MapUid2TrackId.ContainsKey(uid))
        {
            XAudioUtils.LogError(string.Format("[XAudio.XAudioManager] uid映射异常, 获取了一个已存在的映射uid(track:{0}, uid:{1}).", trackId, uid));
            return 0;
        }
        // A sound that already ended inside the call (its load failed at once) has reported its stop: mapping it now
        // would leave a stale entry that collides with the pooled player's next sound.
        if (track.DicAudioPlayer.TryGetValue(uid, out var player) && player.IsStop)
            return uid;
        MapUid2TrackId[uid] = trackId;
        return uid;
    }

    public void Stop(int uid)
    {
        if (IsInitialized && TryGetTrackByUid(uid, out var track))
            track!.Stop(uid, false);
    }

    public void Pause(int uid)
    {
        if (IsInitialized && TryGetTrackByUid(uid, out var track))
            track!.Pause(uid);
    }

    public void UnPause(int uid)
    {
        if (IsInitialized && TryGetTrackByUid(uid, out var track))
            track!.UnPause(uid);
    }

    /// <summary>The sound's own volume.</summary>
    public void SetVolume(int uid, float volume)
    {
        if (IsInitialized && TryGetTrackByUid(uid, out var track))
            track!.SetVolume(uid, volume);
    }

    /// <summary>The sound's own mute flag.</summary>
    public void SetMute(int uid, bool mute)
    {
        if (IsInitialized && TryGetTrackByUid(uid, out var track))
            track!.SetMute(uid, mute);
    }

    // ---- tracks ----

    public void SetTrackVolume(int trackId, float volume)
    {
        if (IsInitialized && DicAudioTrack.TryGetValue(trackId, out var track))
            track.SetVolume(volume);
    }

    /// <summary>Every track's volume.</summary>
    public void SetVolume(float volume)
    {
        if (!IsInitialized)
            return;
        foreach (var track in ListAudioTrack)
            track.SetVolume(volume);
    }

    public void SetRateVolume(int trackId, float rate)
    {
        if (IsInitialized && DicAudioTrack.TryGetValue(trackId, out var track))
            track.SetRateVolume(rate);
    }

    /// <summary>Every track's volume factor.</summary>
    public void SetRateVolume(float rate)
    {
        if (!IsInitialized)
            return;
        foreach (var track in ListAudioTrack)
            track.SetRateVolume(rate);
    }

    public void SetTrackMute(int trackId, bool mute)
    {
        if (IsInitialized && DicAudioTrack.TryGetValue(trackId, out var track))
            track.SetMute(mute);
    }

    /// <summary>Every track's mute flag.</summary>
    public void SetMute(bool mute)
    {
        if (!IsInitialized)
            return;
        foreach (var track in ListAudioTrack)
            track.SetMute(mute);
    }

    public bool TryGetTrackIdByUid(int uid, out int trackId) => MapUid2TrackId.TryGetValue(uid, out trackId);

    public bool TryGetTrackByUid(int uid, out XBaseAudioTrack? track)
    {
        if (MapUid2TrackId.TryGetValue(uid, out int trackId) && DicAudioTrack.TryGetValue(trackId, out var found))
        {
            track = found;
            return true;
        }
        track = null;
        return false;
    }

    // ---- reports from the tracks ----

    private void OnSourceStateChanged(XBaseAudioTrack track, XBaseAudioPlayer player, XAudioPlayerSourceState state)
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XAudioManager]  OnSourceStateChanged  (track: {0}, player: {1}, state: {2})",
            track.Id, player.Uid, state));
        if (state < XAudioPlayerSourceState.None || state > XAudioPlayerSourceState.Loaded)
            throw new ArgumentOutOfRangeException(nameof(state), state, null);
    }

    private void OnPlayStateChanged(XBaseAudioTrack track, XBaseAudioPlayer player, XAudioPlayerPlayState state)
    {
        XAudioUtils.LogDebug(string.Format("[XAudio.XAudioManager]  OnPlayStateChanged  (track: {0}, player: {1}, state: {2})",
            track.Id, player.Uid, state));
        switch (state)
        {
            case XAudioPlayerPlayState.Waiting:
            case XAudioPlayerPlayState.Paused:
                break;
            case XAudioPlayerPlayState.Stop:
                OnStop(track, player);
                break;
            case XAudioPlayerPlayState.Playing:
                OnPlay(track);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    private void OnStop(XBaseAudioTrack track, XBaseAudioPlayer player)
    {
        if (!MapUid2TrackId.Remove(player.Uid))
        {
            XAudioUtils.LogWarning(string.Format("[XAudio.XAudioManager]  OnStop  player is not exist(uid: {0}).", player.Uid));
            return;
        }
        Trigger(track, XAudioMixerTrigger.Stop);
    }

    private void OnPlay(XBaseAudioTrack track) => Trigger(track, XAudioMixerTrigger.Play);

    private static void Trigger(XBaseAudioTrack track, XAudioMixerTrigger trigger)
    {
        if (!dicMixerTriggers.TryGetValue(track.Id, out var mixers))
            return;
        foreach (var mixer in mixers.ToArray())
            mixer.OnMix(track, trigger);
    }

    /// <summary>Forgets the passive mixers of every manager.</summary>
    internal static void ClearMixerTriggers() => dicMixerTriggers.Clear();
}
