/*
 * Checks how tracks manage several sounds: the multiple track plays them side by side, while the
 * single track keeps a current player and a previous one that fades out. A sound waits in
 * WaitLoadPlayerList until its clip is there, moves to CurAudioPlayerList in the next frame, and
 * leaves DicAudioPlayer in a frame after its end. Its player and uid then go back for reuse, which
 * several tests rely on. Frames last 0.25 s, and most timing below follows from that.
 */
using XAudio;

namespace RuntimeTests.Resources.TrackAudio;

public class XAudioTrackTests
{
    [Fact]
    public void A_multiple_track_plays_each_sound_then_pools_its_player()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        var track = manager.DicAudioTrack[1];
        f.Clip("a");
        f.Clip("short", 0.6f);
        f.Clip("c");

        int a = manager.Play(1, new XAudioSourceData("a"));
        int b = manager.Play(1, new XAudioSourceData("short"));
        int c = manager.Play(1, new XAudioSourceData("c"));

        Assert.Equal(new[] { 1, 2, 3 }, new[] { a, b, c });
        // Sounds that are still loading already count as playing on this track.
        Assert.Equal(3, track.AudioCountPlaying);
        Assert.Equal(3, track.WaitLoadPlayerList.Count);
        Assert.Empty(track.CurAudioPlayerList);

        f.AnswerAll();
        f.Step();
        Assert.Equal(3, track.CurAudioPlayerList.Count);
        Assert.All(track.CurAudioPlayerList, p => Assert.True(TrackAudioFixture.SourceOf(p).isPlaying));

        // The 0.6 s clip started at 0.25 s and has ended by the frame at 1 s.
        f.Steps(2);
        // At 0.75 s the short clip has played 0.5 s of its 0.6 s; one more frame takes it past the
        // end.
        Assert.True(track.DicAudioPlayer[b].IsPlaying);
        f.Step();
        Assert.False(track.DicAudioPlayer.ContainsKey(b));
        Assert.Equal(2, track.AudioCountPlaying);
        Assert.Equal(new[] { "short" }, f.Released);
        Assert.False(manager.TryGetTrackIdByUid(b, out _));

        // The freed uid 2 comes back instead of a new 4, so a uid kept after its sound has ended
        // may later name another sound.
        Assert.Equal(b, manager.Play(1, new XAudioSourceData("a")));
    }

    [Fact]
    public void A_looping_track_keeps_its_sound_past_the_clip_end()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, loop: true));
        f.Clip("short", 0.6f);
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("short"));

        // Eight frames are 2 s, and the sound starts in the first, so 1.75 s pass on a 0.6 s clip.
        f.Steps(8);

        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];
        Assert.True(player.IsPlaying);
        Assert.True(TrackAudioFixture.SourceOf(player).isPlaying);
    }

    [Fact]
    public void A_single_track_fades_the_previous_sound_and_cuts_an_older_one()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackSingle2D>(1, fadeOut: 1f));
        var track = (XAudioTrackSingle2D)manager.DicAudioTrack[1];
        f.Clip("a");
        f.Clip("b");
        f.Clip("c");
        int a = manager.Play(1, new XAudioSourceData("a"));
        f.AnswerAll();
        f.Step();
        var first = track.DicAudioPlayer[a];

        // The new sound pushes the old one into PreAudioPlayer and starts its fade at once, before
        // the new clip has loaded.
        int b = manager.Play(1, new XAudioSourceData("b"));

        Assert.Same(first, track.PreAudioPlayer);
        Assert.Equal(XAudioTransitionState.FadeOut, first.TransitionState);
        Assert.Equal(XAudioPlayerPlayState.Waiting, track.CurAudioPlayer!.PlayState);
        Assert.Equal(1, track.AudioCountPlaying);
        f.AnswerAll();
        f.Step();
        // One frame into the 1 s fade-out: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, TrackAudioFixture.SourceOf(first).volume, 4);
        var second = track.DicAudioPlayer[b];
        Assert.True(second.IsPlaying);

        // Only one previous sound is kept. The third Play cuts "a" in the middle of its fade, at
        // 0.75, to make room for "b", which then begins its own fade.
        manager.Play(1, new XAudioSourceData("c"));

        Assert.True(first.IsStop);
        Assert.Same(second, track.PreAudioPlayer);
        Assert.Equal(XAudioTransitionState.FadeOut, second.TransitionState);
        Assert.False(second.IsStop);
        Assert.Equal(new[] { "a" }, f.Released);
    }

    [Fact]
    public void A_single_track_does_not_cut_its_current_sound_when_the_pool_gives_back_the_previous_player()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackSingle2D>(1, fadeOut: 1f));
        var track = (XAudioTrackSingle2D)manager.DicAudioTrack[1];
        f.Clip("a");
        f.Clip("short", 0.3f);
        f.Clip("c");
        f.AnswerAtOnce = true;
        manager.Play(1, new XAudioSourceData("a"));
        f.Step();
        manager.Play(1, new XAudioSourceData("short"));
        // "short" ends before "a" has faded out; "a"'s player is freed last and comes back first.
        f.Steps(6);
        // The track still refers to both players after they have stopped and been freed, so a
        // reference here can be to a player the pool is about to hand out again.
        Assert.True(track.CurAudioPlayer!.IsStop && track.PreAudioPlayer!.IsStop);

        // This sound gets the player that "a" used, the one PreAudioPlayer still pointed to.
        manager.Play(1, new XAudioSourceData("c"));
        f.Step();
        var third = track.CurAudioPlayer!;
        manager.Play(1, new XAudioSourceData("a"));

        // If the old reference were still taken for the previous sound, the last Play would cut
        // this player as the older one. It must fade instead.
        Assert.False(third.IsStop);
        Assert.Equal(XAudioTransitionState.FadeOut, third.TransitionState);
    }

    [Fact]
    public void Stop_of_a_track_stops_started_sounds_at_once_and_leaves_loading_ones()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, fadeOut: 2f));
        var track = manager.DicAudioTrack[1];
        f.Clip("a");
        f.Clip("b");
        int a = manager.Play(1, new XAudioSourceData("a"));
        f.AnswerAll();
        f.Step();
        int b = manager.Play(1, new XAudioSourceData("b"));

        // Stopping the whole track ignores the 2 s fade-out, unlike manager.Stop with a uid, and
        // passes over sounds whose clip has not come.
        track.Stop();

        // The stopped player can still be looked up here because no frame has run since to remove
        // it.
        Assert.True(track.DicAudioPlayer[a].IsStop);
        Assert.Equal(XAudioPlayerPlayState.Waiting, track.DicAudioPlayer[b].PlayState);
        // The one sound counted is "b", still loading.
        Assert.Equal(1, track.AudioCountPlaying);
    }

    [Fact]
    public void A_sound_stopped_after_its_clip_arrived_is_not_started()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        var track = manager.DicAudioTrack[1];
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a"));
        // Taken before the stop, since the frames that follow may remove the entry from the
        // dictionary.
        var player = track.DicAudioPlayer[uid];

        // The clip came inside Play, but no frame has run, so the stop falls between arrival and
        // start.
        manager.Stop(uid);
        f.Steps(2);

        Assert.True(player.IsStop);
        Assert.Empty(track.CurAudioPlayerList);
        Assert.Equal(0, track.AudioCountPlaying);
    }

    [Fact]
    public void Track_mute_and_volume_set_while_loading_apply_when_the_sound_starts()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        f.Clip("a");
        int uid = manager.Play(1, new XAudioSourceData("a"));

        // No source is playing yet, so the track has to keep both settings and apply them at the
        // start.
        manager.SetTrackMute(1, true);
        manager.SetTrackVolume(1, 0.5f);
        f.AnswerAll();
        f.Step();

        var source = TrackAudioFixture.SourceOf(manager.DicAudioTrack[1].DicAudioPlayer[uid]);
        Assert.True(source.mute);
        Assert.Equal(0.5f, source.volume, 4);
    }

    [Fact]
    public void A_sound_mute_does_not_follow_the_pooled_player_into_the_next_sound()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        var track = manager.DicAudioTrack[1];
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a"));
        f.Step();
        manager.SetMute(uid, true);
        track.Stop();
        // This frame returns the stopped player to the pool; without it the next Play could not
        // reuse it.
        f.Step();

        // The equal uid shows that the muted player was taken again, without which the last check
        // would prove nothing.
        Assert.Equal(uid, manager.Play(1, new XAudioSourceData("a")));
        f.Step();

        Assert.False(TrackAudioFixture.SourceOf(track.DicAudioPlayer[uid]).mute);
    }

    [Fact]
    public void A_refusing_mixer_takes_no_player()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, mixers: [XAudioMixerBlockByCount.Create(0, [1])]));

        // The mixer is asked before a player is taken or a load requested, so a refusal gives -1
        // and leaves nothing to clean up. No clip is registered for that reason.
        Assert.Equal(-1, manager.Play(1, new XAudioSourceData("a")));
        Assert.Empty(manager.DicAudioTrack[1].DicAudioPlayer);
        Assert.Empty(f.Pending);
    }
}
