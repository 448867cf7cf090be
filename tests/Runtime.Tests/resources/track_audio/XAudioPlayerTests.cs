/*
 * Checks how one audio player fades, pauses, stops and takes its clip, always reached through a
 * manager and a track with id 1. Each test registers clips by path, calls Play for a uid, looks
 * the player up by that uid and steps frames of 0.25 s. Clip loads are answered inside Play when
 * AnswerAtOnce is set, otherwise by AnswerAll or by calling a pending callback. A sound with its
 * clip starts in the next frame, so the first Step gives a fade-in level of 0. Released lists the
 * paths given back.
 */
using XAudio;

namespace RuntimeTests.Resources.TrackAudio;

public class XAudioPlayerTests
{
    [Fact]
    public void A_fade_in_rises_to_the_track_level_and_leaves_the_own_volume_at_1()
    {
        using var f = new TrackAudioFixture();
        // Each frame adds 0.25 / 2 of the track's 0.8, so 0.1. The 0.5 given with the sound does
        // not show in the expected levels, which end at 0.8.
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, volume: 0.8f, fadeIn: 2f));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a", volume: 0.5f));
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];
        var source = TrackAudioFixture.SourceOf(player);

        var levels = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            levels.Add(source.volume);
        }

        // Started in the first frame; the fade runs 2 s, eight frames of 0.25 s.
        float[] expected = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.8f];
        Assert.Equal(expected.Length, levels.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], levels[i], 4);
        // The fade reaches the source level without changing the player's own volume for good.
        // TransitionState keeps the last kind of fade, so only IsTransitioning tells whether one
        // is still running.
        Assert.Equal(1f, player.Volume);
        Assert.False(player.IsTransitioning);
        Assert.Equal(XAudioTransitionState.FadeIn, player.TransitionState);
    }

    [Fact]
    public void A_fade_out_from_half_level_lasts_half_as_long_and_ends_stopped()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, fadeIn: 1f, fadeOut: 1f));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a"));
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];
        var source = TrackAudioFixture.SourceOf(player);
        // Frame one starts the sound at 0, and the next two add 0.25 each.
        f.Steps(3);
        Assert.Equal(0.5f, source.volume, 4);

        manager.Stop(uid);
        // The fade-out time is scaled by the level it starts from: 1 s * 0.5 = 0.5 s, or two
        // frames, which keeps the slope of a full fade.
        Assert.Equal(0.5f, player.TransDurationTime, 4);
        f.Step();
        Assert.Equal(0.25f, source.volume, 4);
        Assert.False(player.IsStop);
        f.Step();

        Assert.True(player.IsStop);
        Assert.Equal(0f, player.Volume);
        Assert.Equal(new[] { "a" }, f.Released);
        Assert.Equal(0, manager.DicAudioTrack[1].AudioCountPlaying);
    }

    [Fact]
    public void A_fade_out_at_volume_factor_0_stops_at_once()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, fadeOut: 1f));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a"));
        f.Step();
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];

        // The track's factor brings the level to 0, so the fade has no length and Stop must finish
        // without another frame.
        manager.SetRateVolume(1, 0f);
        manager.Stop(uid);

        Assert.True(player.IsStop);
    }

    [Fact]
    public void Pause_and_unpause_move_between_playing_and_paused_only()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        f.Clip("a");
        int uid = manager.Play(1, new XAudioSourceData("a"));
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];

        // The clip is still loading, and a pause must leave the player Waiting, or the sound would
        // not start when the clip comes.
        player.Pause();
        Assert.Equal(XAudioPlayerPlayState.Waiting, player.PlayState);
        f.AnswerAll();
        f.Step();
        // Unpausing a sound that already plays must change nothing.
        player.UnPause();
        Assert.Equal(XAudioPlayerPlayState.Playing, player.PlayState);
        player.Pause();
        Assert.True(player.IsPaused);
        Assert.False(TrackAudioFixture.SourceOf(player).isPlaying);
        // A paused sound is not taken for ended.
        f.Steps(3);
        Assert.True(player.IsPaused);
        player.UnPause();
        Assert.True(player.IsPlaying);
        Assert.True(TrackAudioFixture.SourceOf(player).isPlaying);
    }

    /// <summary>
    /// The first row brings a clip under a path that was not asked for, the second the right path
    /// without a clip.
    /// </summary>
    public static TheoryData<string, bool> BadCompletions => new()
    {
        { "other", true },
        { "a", false },
    };

    [Theory]
    [MemberData(nameof(BadCompletions))]
    public void A_completion_that_does_not_fit_stops_the_player(string path, bool withClip)
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        var clip = f.Clip("a");
        int uid = manager.Play(1, new XAudioSourceData("a"));
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];

        // Calling the pending callback directly lets the test choose a path and clip that do not
        // match the request.
        f.Pending[0].Cb(withClip ? clip : null, path);

        Assert.True(player.IsStop);
        Assert.Equal(XAudioPlayerSourceState.Loading, player.SourceState);
        // The path given back is the requested "a", even where the answer named "other".
        Assert.Equal(new[] { "a" }, f.Released);
    }

    [Fact]
    public void A_clip_arriving_after_the_stop_is_refused()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        f.Clip("a");
        int uid = manager.Play(1, new XAudioSourceData("a"));
        var player = manager.DicAudioTrack[1].DicAudioPlayer[uid];

        manager.Stop(uid);
        f.AnswerAll();

        Assert.True(player.IsStop);
        Assert.False(player.IsSourceReady);
        // The list holds "a" once after both the stop and the late answer, so the load is given
        // back a single time.
        Assert.Equal(new[] { "a" }, f.Released);
    }

    [Fact]
    public void The_time_hook_drives_transitions()
    {
        using var f = new TrackAudioFixture();
        float now = 100f;
        XAudioUtils.SetGetTimeImpl(() => now);
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1, fadeIn: 4f));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a"));
        f.Step();
        var source = TrackAudioFixture.SourceOf(manager.DicAudioTrack[1].DicAudioPlayer[uid]);

        // These four frames cover 1 s of frame time, which would give 0.25 if the fade used it.
        // The level stays 0 because the hooked clock stands still.
        f.Steps(4);
        Assert.Equal(0f, source.volume, 4);
        // One second on the hooked clock is 1 / 4 of the fade, hence 0.25.
        now = 101f;
        f.Step();
        Assert.Equal(0.25f, source.volume, 4);
    }
}
