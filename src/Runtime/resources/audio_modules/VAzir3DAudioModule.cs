/*
 * Keeps the game's players in a dictionary by id, with a parallel list of the same ids that fixes
 * the update order. The game starts sounds on the players themselves, while the module passes on
 * volume, mute, pause, stop and the per-frame update. Adding, removing and releasing must change
 * both collections together.
 */
namespace XOrinCore;

/// <summary>Positional sounds: players made by the game and added under its own ids; they are not played through the module.</summary>
public class VAzir3DAudioModule : BaseAudioModule
{
    private Dictionary<long, VAzir3DAudioPlayer> mAudio3dPlayerD = new();
    private List<long> mAudios = new();

    /// <summary>The ids in update order.</summary>
    public IReadOnlyList<long> AudioIds => mAudios;

    public override void Init()
    {
        mAudio3dPlayerD = new Dictionary<long, VAzir3DAudioPlayer>();
        mAudios = new List<long>();
    }

    public VAzir3DAudioPlayer? GetAudioPlayer(long uuid) => mAudio3dPlayerD.GetValueOrDefault(uuid);

    /// <summary>Adds a player at the module volume; a used id has its player replaced (the replaced one is left as it is).</summary>
    public void AddAudioPlayer(long uuid, VAzir3DAudioPlayer audioPlayer)
    {
        audioPlayer.SetVolume(Volume);
        // A used id keeps its place in the list; listing it again would update its player twice
        // per frame. With ids 7 and 9, adding 7 again leaves the order 7, 9.
        if (mAudio3dPlayerD.ContainsKey(uuid))
        {
            mAudio3dPlayerD[uuid] = audioPlayer;
            return;
        }
        mAudio3dPlayerD.Add(uuid, audioPlayer);
        mAudios.Add(uuid);
    }

    public void RemoveAudioPlayer(long uuid)
    {
        // The module releases the player it drops; an unknown id changes nothing.
        if (mAudio3dPlayerD.Remove(uuid, out var player))
            player.Release();
        mAudios.Remove(uuid);
    }

    public override int Play(VAzirAudioSource request) => throw new NotImplementedException("3D的音效不允许通过Module播放！！！");

    public override void Stop(int id)
    {
        // The int id widens to the long key, so a player under an id beyond the int range is
        // reached through GetAudioPlayer or the calls for all players.
        if (mAudio3dPlayerD.TryGetValue(id, out var player))
            player.Stop();
    }

    public override void StopAll()
    {
        foreach (var player in mAudio3dPlayerD.Values)
            player.Stop();
    }

    public override void SetMute(int id, bool mute)
    {
        if (mAudio3dPlayerD.TryGetValue(id, out var player))
            player.SetMute(mute);
    }

    public override void SetMuteAll(bool mute)
    {
        foreach (var player in mAudio3dPlayerD.Values)
            player.SetMute(mute);
    }

    public override void Pause(int id)
    {
        if (mAudio3dPlayerD.TryGetValue(id, out var player))
            player.Pause();
    }

    public override void PauseAll()
    {
        foreach (var player in mAudio3dPlayerD.Values)
            player.Pause();
    }

    public override void UnPause(int id)
    {
        if (mAudio3dPlayerD.TryGetValue(id, out var player))
            player.UnPause();
    }

    public override void UnPauseAll()
    {
        foreach (var player in mAudio3dPlayerD.Values)
            player.UnPause();
    }

    public override void SetVolume(float volume)
    {
        // The stored value is also what AddAudioPlayer gives to players added later.
        base.SetVolume(volume);
        foreach (var player in mAudio3dPlayerD.Values)
            player.SetVolume(volume);
    }

    public override void OnUpdate()
    {
        // Walks a copy, since adding or removing an id during a foreach over the list itself would
        // throw. An id added meanwhile waits for the next update.
        foreach (long id in mAudios.ToArray())
        {
            // An id removed earlier in this same pass is still in the copy, so it is looked up
            // again and skipped.
            if (mAudio3dPlayerD.TryGetValue(id, out var player))
                player.OnUpdate();
        }
    }

    public override void Release()
    {
        foreach (var player in mAudio3dPlayerD.Values)
            player.Release();
        mAudio3dPlayerD.Clear();
        mAudios.Clear();
    }

    public override void RegisterPlayEndAction(Action? action) => throw new NotImplementedException();
}
