namespace XOrinCore;

/// <summary>
/// Any number of 2D sounds at once, one pooled player (with its own audio source on the module's host) per sound;
/// every request plays at the module volume. A finished player is released at the next update and reused, last
/// freed first.
/// </summary>
public class VAzir2DMultiAudioModule : BaseAudioModule
{
    private readonly Dictionary<int, VAzir2DAudioPlayer> mUiAudioPlayerD = new();
    private readonly List<VAzir2DAudioPlayer> mUiAudioPlayerL = new();
    private readonly List<VAzir2DAudioPlayer> mTempAudioPlayers = new();

    /// <summary>Players in use, in order of play.</summary>
    public IReadOnlyList<VAzir2DAudioPlayer> ActivePlayers => mUiAudioPlayerL;

    public IReadOnlyList<VAzir2DAudioPlayer> FreePlayers => mTempAudioPlayers;

    public override void Init()
    {
    }

    public override int Play(VAzirAudioSource request)
    {
        request.SetVolume(Volume);
        var player = TakeFree();
        int id = player.Play(request);
        if (id == 0)
        {
            // A request without a clip has already stopped; id 0 is nobody's, so the player goes straight back.
            player.Release();
            mTempAudioPlayers.Add(player);
            return 0;
        }
        mUiAudioPlayerD[id] = player;
        mUiAudioPlayerL.Add(player);
        return id;
    }

    public override void Stop(int id)
    {
        if (!mUiAudioPlayerD.TryGetValue(id, out var player))
            return;
        player.Stop();
        player.Release();
        mTempAudioPlayers.Add(player);
        mUiAudioPlayerD.Remove(id);
        mUiAudioPlayerL.Remove(player);
    }

    public override void StopAll()
    {
        foreach (var player in mUiAudioPlayerD.Values)
        {
            player.Stop();
            player.Release();
            mTempAudioPlayers.Add(player);
        }
        mUiAudioPlayerD.Clear();
        mUiAudioPlayerL.Clear();
    }

    public override void SetMute(int id, bool mute)
    {
        if (mUiAudioPlayerD.TryGetValue(id, out var player))
            player.SetMute(mute);
    }

    public override void SetMuteAll(bool mute)
    {
        foreach (var player in mUiAudioPlayerD.Values)
            player.SetMute(mute);
    }

    public override void Pause(int id)
    {
        if (mUiAudioPlayerD.TryGetValue(id, out var player))
            player.Pause();
    }

    public override void PauseAll()
    {
        foreach (var player in mUiAudioPlayerD.Values)
            player.Pause();
    }

    public override void UnPause(int id)
    {
        if (mUiAudioPlayerD.TryGetValue(id, out var player))
            player.UnPause();
    }

    public override void UnPauseAll()
    {
        foreach (var player in mUiAudioPlayerD.Values)
            player.UnPause();
    }

    public override void SetVolume(float volume)
    {
        base.SetVolume(volume);
        foreach (var player in mUiAudioPlayerL)
            player.SetVolume(volume);
    }

    public override void OnUpdate()
    {
        for (int i = 0; i < mUiAudioPlayerL.Count;)
        {
            var player = mUiAudioPlayerL[i];
            player.OnUpdate();
            if (!player.IsFree())
            {
                i++;
                continue;
            }
            player.Release();
            mUiAudioPlayerL.RemoveAt(i);
            mUiAudioPlayerD.Remove(player.AudioId);
            mTempAudioPlayers.Add(player);
        }
    }

    public override void Release()
    {
        StopAll();
        mTempAudioPlayers.Clear();
    }

    // Players come and go with the pool, so there is no one player to carry an end action.
    public override void RegisterPlayEndAction(Action? action) => throw new Exception();

    private VAzir2DAudioPlayer TakeFree()
    {
        int last = mTempAudioPlayers.Count - 1;
        if (last < 0)
            return new VAzir2DAudioPlayer(GetHostGo());
        var player = mTempAudioPlayers[last];
        mTempAudioPlayers.RemoveAt(last);
        return player;
    }
}
