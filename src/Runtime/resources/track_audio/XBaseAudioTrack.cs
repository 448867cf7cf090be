using Engine;

namespace XAudio;

/// <summary>
/// An authored track: plays the sounds asked of it on the host the manager gives it, asks its active mixers before
/// each sound, pools its players, applies its volume, volume factor, mute flag and fade times, and reports every
/// player state change onwards. A sound goes: request, loading (counted), started, stopped, released at the next update.
/// </summary>
public abstract class XBaseAudioTrack : ScriptableObject
{
    [SerializeField] private string _name = string.Empty;
    [SerializeField] private string _describe = string.Empty;
    [SerializeField] private int _id;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private float _fadeIn;
    [SerializeField] private float _fadeOut;
    [SerializeField] private List<XBaseAudioMixer?>? _audioMixers = new();

    private int audioCountPlaying;

    public string DisplayName => _name;

    public string Describe => _describe;

    public int Id => _id;

    public float Volume
    {
        get => _volume;
        set => _volume = value;
    }

    public bool Loop => _loop;

    /// <summary>Fade-in at start in seconds; none when 0 or less.</summary>
    public float FadeIn => _fadeIn;

    /// <summary>Fade-out at a non-immediate stop in seconds; none when 0 or less.</summary>
    public float FadeOut => _fadeOut;

    public Action<XBaseAudioTrack, XBaseAudioPlayer, XAudioPlayerSourceState>? SourceStateChangedImpl { get; set; }

    public Action<XBaseAudioTrack, XBaseAudioPlayer, XAudioPlayerPlayState>? PlayStateChangedImpl { get; set; }

    public GameObject? Host { get; set; }

    public bool IsMute { get; set; }

    /// <summary>Volume factor set by mixers or the game.</summary>
    public float RateVolume { get; set; } = 1f;

    /// <summary>Players between their load request and their stop.</summary>
    public virtual int AudioCountPlaying
    {
        get => audioCountPlaying;
        set => audioCountPlaying = value;
    }

    /// <summary>Players whose clip is loading.</summary>
    public List<XBaseAudioPlayer> WaitLoadPlayerList { get; set; } = new();

    /// <summary>Started players, in order of start.</summary>
    public List<XBaseAudioPlayer> CurAudioPlayerList { get; set; } = new();

    protected List<XBaseAudioPlayer> TempAudioPlayerList { get; } = new();

    /// <summary>Every player of the track not yet released, by uid.</summary>
    public Dictionary<int, XBaseAudioPlayer> DicAudioPlayer { get; set; } = new();

    /// <summary>The authored mixers; entries may be missing.</summary>
    public List<XBaseAudioMixer?> AudioMixers => _audioMixers ??= new List<XBaseAudioMixer?>();

    public List<XBaseAudioMixer> AudioMixersActive { get; set; } = new();

    public List<XBaseAudioMixer> AudioMixersPassive { get; set; } = new();

    /// <summary>Released players for reuse, last in first out.</summary>
    protected List<XBaseAudioPlayer> CacheAudioPlayers { get; } = new();

    /// <summary>Makes a track in code, the way an authored one would load.</summary>
    public static T Create<T>(int id, float volume = 1f, bool loop = false, float fadeIn = 0f, float fadeOut = 0f,
        IEnumerable<XBaseAudioMixer>? mixers = null, string? name = null, string? describe = null)
        where T : XBaseAudioTrack
    {
        var track = CreateInstance<T>();
        track._id = id;
        track._volume = volume;
        track._loop = loop;
        track._fadeIn = fadeIn;
        track._fadeOut = fadeOut;
        track._name = name ?? string.Empty;
        track._describe = describe ?? string.Empty;
        track.name = string.IsNullOrEmpty(name) ? "AudioTrack_" + id : name;
        if (mixers != null)
            track.AudioMixers.AddRange(mixers);
        return track;
    }

    // ---- playing ----

    public int Play(XAudioSourceData data) => Play(data, Host);

    /// <summary>The uid of the player taking the sound, or <see cref="XAudioUtils.UidAudioPlayException"/> when a mixer refuses it.</summary>
    public int Play(XAudioSourceData data, GameObject? host)
    {
        if (!CheckPlayEnable(data))
            return XAudioUtils.UidAudioPlayException;
        return ReadyPlay(data, host);
    }

    public virtual bool CheckPlayEnable(XAudioSourceData data) => CheckActiveMixer(data);

    public virtual bool CheckActiveMixer(XAudioSourceData data)
    {
        foreach (var mixer in AudioMixersActive)
        {
            if (!mixer.CheckCondition(data))
                return false;
        }
        return true;
    }

    /// <summary>Takes a player for the sound and lets it load; the uid, or 0 when no player could be made.</summary>
    protected abstract int ReadyPlay(XAudioSourceData data, GameObject? host);

    /// <summary>Registers a player and sends it loading (or starts it when its clip is there); the uid, or 0 without a player.</summary>
    protected int Enter(XBaseAudioPlayer? player)
    {
        if (player == null)
            return 0;
        DicAudioPlayer[player.Uid] = player;
        if (player.IsSourceReady)
            StartPlay(player);
        else
            WaitPlay(player);
        return player.Uid;
    }

    /// <summary>A pooled or new player, initialised with the request; null when no player class is installed.</summary>
    public XBaseAudioPlayer? GetAudioPlayer(XAudioSourceData data, GameObject? host)
    {
        if (!TryGetCachePlayer(out var player))
            player = CreatePlayer();
        if (player == null)
            return null;
        InitPlayer(player, data, host);
        return player;
    }

    protected virtual bool TryGetCachePlayer(out XBaseAudioPlayer? player)
    {
        int last = CacheAudioPlayers.Count - 1;
        if (last < 0)
        {
            player = null;
            return false;
        }
        player = CacheAudioPlayers[last];
        CacheAudioPlayers.RemoveAt(last);
        return true;
    }

    protected virtual XBaseAudioPlayer? CreatePlayer()
    {
        var player = InstancePlayer();
        if (player == null)
            return null;
        player.SourceStateChangedImpl = OnSourceStateChanged;
        player.PlayStateChangedImpl = OnPlayStateChanged;
        player.Loop = _loop;
        return player;
    }

    public XBaseAudioPlayer? InstancePlayer() => XAudioUtils.CreateAudioPlayer(this);

    protected virtual void InitPlayer(XBaseAudioPlayer player, XAudioSourceData data, GameObject? host) =>
        player.Initialize(data, host);

    protected virtual void WaitPlay(XBaseAudioPlayer player)
    {
        WaitLoadPlayerList.Add(player);
        player.LoadAudioClip();
    }

    protected virtual void StartPlay(XBaseAudioPlayer player)
    {
        CurAudioPlayerList.Add(player);
        // Track mute and volume changes made while the clip was loading reached only started players.
        player.OnUpdateMute();
        if (!player.IsTransitioning)
            player.OnUpdateVolume();
        player.Play();
    }

    // ---- per frame ----

    /// <summary>Advances started players, releases stopped ones and starts players whose clip has arrived.</summary>
    public virtual void Update()
    {
        var temp = TempAudioPlayerList;
        if (CurAudioPlayerList.Count > 0)
        {
            for (int i = 0; i < CurAudioPlayerList.Count; i++)
            {
                var p = CurAudioPlayerList[i];
                p.OnUpdatePlayState();
                p.OnTransition();
                if (p.IsStop)
                    temp.Add(p);
            }
            ReleaseAll(temp);
            foreach (var p in WaitLoadPlayerList)
            {
                if (p.IsStop)
                    temp.Add(p);
            }
            ReleaseAll(temp);
        }
        if (WaitLoadPlayerList.Count > 0)
        {
            foreach (var p in WaitLoadPlayerList)
            {
                // A sound stopped after its clip arrived must not start again; it is released like any stopped loader.
                if (p.IsSourceReady && !p.IsStop)
                    temp.Add(p);
            }
            foreach (var p in temp)
            {
                WaitLoadPlayerList.Remove(p);
                StartPlay(p);
            }
            temp.Clear();
        }
    }

    private void ReleaseAll(List<XBaseAudioPlayer> players)
    {
        foreach (var p in players)
            ReleasePlayer(p);
        players.Clear();
    }

    public virtual void ReleasePlayer(XBaseAudioPlayer player)
    {
        DicAudioPlayer.Remove(player.Uid);
        WaitLoadPlayerList.Remove(player);
        CurAudioPlayerList.Remove(player);
        FreeAudioPlayer(player);
    }

    /// <summary>Back to the pool; the player keeps its uid and audio source.</summary>
    protected virtual void FreeAudioPlayer(XBaseAudioPlayer player)
    {
        player.Release();
        CacheAudioPlayers.Add(player);
    }

    // ---- control ----

    /// <summary>Stops a player: with the track's fade-out unless <paramref name="immediately"/> or the track has none.</summary>
    public void Stop(XBaseAudioPlayer? player, bool immediately)
    {
        if (player == null)
            return;
        if (!immediately && _fadeOut > 0f)
            player.StartFadeOut(_fadeOut, null);
        else
            player.Stop();
    }

    public void Stop(int uid, bool immediately)
    {
        if (DicAudioPlayer.TryGetValue(uid, out var player))
            Stop(player, immediately);
    }

    /// <summary>Stops every started sound at once, without fade; loading ones go on.</summary>
    public void Stop()
    {
        foreach (var p in Snapshot())
            p.Stop();
    }

    public void Pause(int uid)
    {
        if (DicAudioPlayer.TryGetValue(uid, out var player))
            player.Pause();
    }

    public void Pause()
    {
        foreach (var p in Snapshot())
            p.Pause();
    }

    public void UnPause(int uid)
    {
        if (DicAudioPlayer.TryGetValue(uid, out var player))
            player.UnPause();
    }

    public void UnPause()
    {
        foreach (var p in Snapshot())
            p.UnPause();
    }

    public void SetMute(int uid, bool mute)
    {
        if (!DicAudioPlayer.TryGetValue(uid, out var player))
            return;
        player.IsMute = mute;
        player.OnUpdateMute();
    }

    public void SetMute(bool mute)
    {
        IsMute = mute;
        foreach (var p in CurAudioPlayerList)
            p.OnUpdateMute();
    }

    public void SetVolume(int uid, float volume)
    {
        if (!DicAudioPlayer.TryGetValue(uid, out var player))
            return;
        player.Volume = volume;
        player.OnUpdateVolume();
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        foreach (var p in CurAudioPlayerList)
            p.OnUpdateVolume();
    }

    public void SetRateVolume(float rate)
    {
        RateVolume = rate;
        foreach (var p in CurAudioPlayerList)
            p.OnUpdateVolume();
    }

    // Stop reports reach mixers and the game, which may change the list while it is walked.
    private XBaseAudioPlayer[] Snapshot() => CurAudioPlayerList.ToArray();

    // ---- state reports ----

    public void OnSourceStateChanged(XBaseAudioPlayer player, XAudioPlayerSourceState state)
    {
        if (state < XAudioPlayerSourceState.None || state > XAudioPlayerSourceState.Loaded)
            throw new ArgumentOutOfRangeException(nameof(state), state, null);
        SourceStateChangedImpl?.Invoke(this, player, state);
    }

    public void OnPlayStateChanged(XBaseAudioPlayer player, XAudioPlayerPlayState state)
    {
        switch (state)
        {
            case XAudioPlayerPlayState.Stop:
                OnStop(player);
                break;
            case XAudioPlayerPlayState.Waiting:
                OnWaiting(player);
                break;
            case XAudioPlayerPlayState.Paused:
                OnPaused(player);
                break;
            case XAudioPlayerPlayState.Playing:
                OnPlaying(player);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        PlayStateChangedImpl?.Invoke(this, player, state);
    }

    protected virtual void OnWaiting(XBaseAudioPlayer player) => AudioCountPlaying += 1;

    protected virtual void OnPlaying(XBaseAudioPlayer player)
    {
    }

    protected virtual void OnPaused(XBaseAudioPlayer player)
    {
    }

    protected virtual void OnStop(XBaseAudioPlayer player) => AudioCountPlaying -= 1;

    // ---- set-up ----

    /// <summary>Takes the host and sorts the authored mixers into active and passive.</summary>
    public virtual void Initialize(GameObject? host)
    {
        Host = host;
        InitAudioMixer();
    }

    public void InitAudioMixer()
    {
        AudioMixersActive.Clear();
        AudioMixersPassive.Clear();
        if (_audioMixers == null || _audioMixers.Count == 0)
            return;
        foreach (var mixer in _audioMixers)
        {
            if (mixer == null)
                continue;
            switch (mixer.MixerType)
            {
                case XAudioMixerType.Passive:
                    AudioMixersPassive.Add(mixer);
                    break;
                case XAudioMixerType.Active:
                    AudioMixersActive.Add(mixer);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(mixer), mixer.MixerType, null);
            }
        }
        XAudioUtils.LogDebug(string.Format("[XAudio]  轨道音效融合器初始化完成(Track: {0}, Active: {1}, Passive: {2}).",
            _id, AudioMixersActive.Count, AudioMixersPassive.Count));
    }

    /// <summary>Forgets host, counts, players and mixers; the players themselves are left as they are.</summary>
    public virtual void Release()
    {
        Host = null;
        AudioCountPlaying = 0;
        WaitLoadPlayerList.Clear();
        CurAudioPlayerList.Clear();
        TempAudioPlayerList.Clear();
        DicAudioPlayer.Clear();
        CacheAudioPlayers.Clear();
        AudioMixersActive.Clear();
        AudioMixersPassive.Clear();
    }

    public virtual void Destroy() => Release();
}
