/*
 * Covers the module that plays many 2D sounds at once and the module that holds 3D players by id.
 * The 2D one creates or reuses a player for each Play call and frees it when the sound ends or is
 * stopped. The 3D one refuses Play: callers build a player on a game object, register it, and play
 * on the player itself, while the module handles volume, pausing and removal. Ends are noticed
 * during the scope's steps of 0.25 s, and reference counts show when a clip is given back.
 */
using Engine;
using XOrinCore;
using static RuntimeTests.Resources.AudioModules.ModuleAudioScope;

namespace RuntimeTests.Resources.AudioModules;

public class MultiAnd3DModuleTests
{
    [Fact]
    public void The_multi_module_pools_a_player_per_sound_and_reuses_the_last_freed()
    {
        using var s = new ModuleAudioScope();
        var multi = s.Manager.AddModule<VAzir2DMultiAudioModule>(3, "MultiAudioModule");
        multi.SetVolume(0.5f);

        int click = multi.Play(Request("ui/click/click", volume: 1f));
        int music = multi.Play(Request("bgm/a/a"));

        Assert.NotEqual(click, music);
        Assert.Equal(2, multi.ActivePlayers.Count);
        var first = multi.ActivePlayers[0];
        var host = multi.GetHostGo();
        // Each pooled player has its own AudioSource on the shared host, so the component count
        // shows whether a player was created or reused.
        Assert.Equal(2, host.GetComponents<AudioSource>().Length);
        s.Step();
        // Module volume 0.5 and request volume 1 give 0.5 at the source.
        Assert.Equal(0.5f, first.Source!.volume, 4);

        // With the step above this makes 0.75 s, past the 0.5 s click but far from the end of the
        // 10 s music.
        s.Steps(2);
        Assert.Same(first, Assert.Single(multi.FreePlayers));
        Assert.Equal(0, s.Refs("ui/click"));
        // The click has already ended, so stopping its id must leave the music playing.
        multi.Stop(click);
        Assert.Single(multi.ActivePlayers);

        multi.Play(Request("bgm/b/b"));
        // The freed player joins the active list behind the music at index 0, and no third
        // AudioSource appears.
        Assert.Same(first, multi.ActivePlayers[1]);
        Assert.Equal(2, host.GetComponents<AudioSource>().Length);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_multi_module_stops_by_id_and_keeps_empty_requests_out()
    {
        using var s = new ModuleAudioScope();
        var multi = s.Manager.AddModule<VAzir2DMultiAudioModule>(3, "MultiAudioModule");
        int a = multi.Play(Request("bgm/a/a"));

        // An empty request returns id 0 and takes up no active player, however often it is made.
        Assert.Equal(0, multi.Play(Request("")));
        Assert.Equal(0, multi.Play(Request("")));
        Assert.Single(multi.ActivePlayers);

        multi.Stop(a);
        Assert.Empty(multi.ActivePlayers);
        Assert.Equal(0, s.Refs("bgm/a"));
        // Many sounds share this module, and it rejects a single end action outright, even a null
        // one.
        Assert.Throws<Exception>(() => multi.RegisterPlayEndAction(null));
    }

    [Fact]
    public void A_paused_3d_sound_is_not_taken_for_ended()
    {
        using var s = new ModuleAudioScope();
        var module = s.Manager.AddModule<VAzir3DAudioModule>(4, "Audio3DModule");
        var player = new VAzir3DAudioPlayer(new GameObject("emitter"));
        module.AddAudioPlayer(1, player);
        int ended = 0;
        player.RegisterPlayEndAction(() => ended++);
        player.Play(Request("ui/click/click"));
        s.Step();

        // The clip is 0.25 s in, so about half of it is left to play after the pause.
        module.PauseAll();
        s.Steps(4); // well past the 0.5 s clip's length
        Assert.Equal(0, ended);
        Assert.Equal(1, s.Refs("ui/click"));
        Assert.Equal("click", player.Source!.clip!.name);

        module.UnPauseAll();
        Assert.True(player.Source.isPlaying);
        // Three frames are 0.75 s, enough for the remaining 0.25 s to run out and be noticed.
        s.Steps(3);
        Assert.Equal(1, ended);
        Assert.Equal(0, s.Refs("ui/click"));
        Assert.Null(player.Source.clip);
    }

    [Fact]
    public void The_3d_module_replaces_a_player_under_a_used_id_and_refuses_to_play()
    {
        using var s = new ModuleAudioScope();
        var module = s.Manager.AddModule<VAzir3DAudioModule>(4, "Audio3DModule");
        module.SetVolume(0.6f);
        var first = new VAzir3DAudioPlayer(new GameObject("emitter-1"));
        var second = new VAzir3DAudioPlayer(new GameObject("emitter-2"));

        module.AddAudioPlayer(7, first);
        module.AddAudioPlayer(7, second);

        // The second add under 7 replaces the first player, so the id is listed once and no
        // exception is thrown, unlike adding a module under a used id.
        Assert.Equal(new long[] { 7 }, module.AudioIds);
        Assert.Same(second, module.GetAudioPlayer(7));
        // Being replaced does not release a player: the first keeps its host object, whereas
        // RemoveAudioPlayer below clears the second's.
        Assert.NotNull(first.HostGo);
        // The volume was set before the player was added, so adding has to pass it on.
        Assert.Equal(0.6f, second.Source!.volume, 4);
        var e = Assert.Throws<NotImplementedException>(() => module.Play(Request("bgm/a/a")));
        Assert.Equal("3D的音效不允许通过Module播放！！！", e.Message);
        Assert.Throws<NotImplementedException>(() => module.RegisterPlayEndAction(null));

        module.RemoveAudioPlayer(7);
        Assert.Empty(module.AudioIds);
        Assert.Null(second.HostGo);
    }

    [Fact]
    public void A_3d_player_applies_the_request_settings_and_gives_back_a_replaced_clip()
    {
        using var s = new ModuleAudioScope();
        var go = new GameObject("emitter");
        var existing = go.AddComponent<AudioSource>();
        var player = new VAzir3DAudioPlayer(go);
        // An AudioSource already on the object is adopted, not doubled.
        Assert.Same(existing, player.Source);

        // The arguments are positional, and the maximum distance 40 comes before the minimum 2.
        // The 1 after them selects linear rolloff, then come spread 90 and spatial blend 1.
        player.Play(new VAzirAudioSource("bgm/a/a", 0f, false, true, 12, 0.5f, 40f, 2f, 1, 90f, 1f));

        Assert.True(existing.isPlaying);
        Assert.True(existing.loop);
        Assert.Equal(12, existing.priority);
        Assert.Equal(AudioRolloffMode.Linear, existing.rolloffMode);
        Assert.Equal((2f, 40f, 90f, 1f), (existing.minDistance, existing.maxDistance, existing.spread, existing.spatialBlend));
        Assert.Equal(1, s.Refs("bgm/a"));

        player.Play(Request("bgm/b/b"));
        // A replaced clip is given back inside the Play call: there is no fade here, so no frame
        // has to pass.
        Assert.Equal(0, s.Refs("bgm/a"));
        Assert.Equal(1, s.Refs("bgm/b"));
        player.Release();
        Assert.Equal(0, s.Refs("bgm/b"));
        Assert.Empty(s.Errors);
    }
}
