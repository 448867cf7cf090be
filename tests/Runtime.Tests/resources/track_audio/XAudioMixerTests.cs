/*
 * Checks the mixers attached to audio tracks, which react to sounds on the tracks they name as
 * related. Two of them act when a play is requested on their own track: one refuses it with -1,
 * the other lets it through and stops older sounds of the same clip. The third lowers its track's
 * volume while a related track sounds and restores it afterwards. Related ids are resolved to
 * tracks when the manager starts, so a mixer needs a started manager to have any effect. Time
 * moves only through the fixture's steps of 0.25 s, and clip lengths are chosen to match.
 */
using XAudio;

namespace RuntimeTests.Resources.TrackAudio;

public class XAudioMixerTests
{
    /// <summary>
    /// Mixers come last as params, so a test that wants one has to give the fade-out explicitly,
    /// even when it is 0.
    /// </summary>
    private static XBaseAudioTrack Multi(int id, float fadeOut = 0f, params XBaseAudioMixer[] mixers) =>
        XBaseAudioTrack.Create<XAudioTrackMultiple2D>(id, fadeOut: fadeOut, mixers: mixers);

    [Fact]
    public void Block_by_count_refuses_while_the_related_tracks_are_full()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(Multi(1), Multi(2), Multi(3, 0f, XAudioMixerBlockByCount.Create(2, [1, 2])));
        f.Clip("x");
        f.Clip("y");
        f.Clip("z");
        manager.Play(1, new XAudioSourceData("x"));
        int y = manager.Play(2, new XAudioSourceData("y"));
        // Throws away the load of "x", which therefore stays loading for good, while "y" is
        // answered and plays. Both count, giving the 2/2 in the log: a sound fills its track from
        // the request on, not from when it is heard.
        f.Pending.RemoveAt(0);
        f.AnswerAll();
        f.Step();

        Assert.Equal(-1, manager.Play(3, new XAudioSourceData("z")));
        Assert.Contains(f.Log.Sink.Lines, l => l.Text.Contains("数量溢出, 阻止播放(track: 3, count: 2/2)"));

        // Stopping one of the two brings the total to 1, below the cap of 2, so the same request
        // now passes.
        manager.Stop(y);
        Assert.True(manager.Play(3, new XAudioSourceData("z")) > 0);
    }

    [Fact]
    public void Block_by_count_on_its_own_track_caps_the_sounds_in_flight()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(Multi(1, 0f, XAudioMixerBlockByCount.Create(2, [1])));
        f.Clip("a", 0.6f);
        f.AnswerAtOnce = true;

        // All three are requested without a frame in between. The first two fill the cap of 2, and
        // the third is refused although nothing has had time to play.
        int[] uids = [manager.Play(1, new XAudioSourceData("a")), manager.Play(1, new XAudioSourceData("a")), manager.Play(1, new XAudioSourceData("a"))];

        Assert.Equal(new[] { 1, 2, -1 }, uids);
        // Four steps make 1.0 s, longer than the 0.6 s clip, so both sounds end by themselves and
        // free the track.
        f.Steps(4);
        Assert.Equal(0, manager.DicAudioTrack[1].AudioCountPlaying);
        Assert.True(manager.Play(1, new XAudioSourceData("a")) > 0);
    }

    /// <summary>
    /// With a related track the play is refused even though that track is silent, because a count
    /// of 0 already reaches a cap of 0 or -3. Without any related track there is nothing to count,
    /// and the cap has no effect.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(-3, true, false)]
    [InlineData(0, false, true)]
    public void Block_by_count_at_or_below_0_refuses_once_it_has_a_related_track(int count, bool related, bool allowed)
    {
        using var f = new TrackAudioFixture();
        var mixer = XAudioMixerBlockByCount.Create(count, related ? [2] : []);
        var manager = f.Start(Multi(1, 0f, mixer), Multi(2));

        Assert.Equal(allowed, manager.Play(1, new XAudioSourceData("a")) > 0);
    }

    [Fact]
    public void Stop_by_same_count_fades_out_the_earlier_sound_of_the_clip()
    {
        using var f = new TrackAudioFixture();
        // The cap is 1 per clip, and the mixer's own track is among the related ones, so a second
        // "x" pushes out the first. The track's fade-out of 1 s applies to a sound stopped this
        // way.
        var manager = f.Start(Multi(1, 1f, XAudioMixerStopBySameCount.Create(1, [1, 2])), Multi(2));
        f.Clip("x");
        f.Clip("other");
        f.AnswerAtOnce = true;
        int first = manager.Play(1, new XAudioSourceData("x"));
        int other = manager.Play(1, new XAudioSourceData("other"));
        f.Step();
        var track = manager.DicAudioTrack[1];

        int second = manager.Play(1, new XAudioSourceData("x"));

        Assert.True(second > 0);
        // The older "x" is still listed while it fades, and "other" is untouched since it plays a
        // different clip.
        Assert.Equal(XAudioTransitionState.FadeOut, track.DicAudioPlayer[first].TransitionState);
        Assert.Equal(XAudioTransitionState.None, track.DicAudioPlayer[other].TransitionState);
        // Five steps make 1.25 s, past the 1 s fade, after which the old player is gone and the
        // new one plays on.
        f.Steps(5);
        Assert.False(track.DicAudioPlayer.ContainsKey(first));
        Assert.True(track.DicAudioPlayer[second].IsPlaying);
    }

    /// <summary>
    /// Two sounds of "x" are on track 2 and the new one makes three. A cap of 3 stops none, a cap
    /// of 2 stops the oldest, a cap of 1 stops both. The "y" requested between them never counts.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    public void Stop_by_same_count_stops_the_oldest_sounds_of_the_clip_on_a_related_track_beyond_the_cap(int count, bool stopsFirst, bool stopsSecond)
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(Multi(1, 0f, XAudioMixerStopBySameCount.Create(count, [2])), Multi(2));
        f.Clip("x");
        f.Clip("y");
        int a = manager.Play(2, new XAudioSourceData("x"));
        int y = manager.Play(2, new XAudioSourceData("y"));
        int b = manager.Play(2, new XAudioSourceData("x"));
        var related = manager.DicAudioTrack[2];

        Assert.True(manager.Play(1, new XAudioSourceData("x")) > 0);

        // No load is answered in this test, so the sounds are stopped while still loading; their
        // players can still be looked up by uid here.
        Assert.Equal(stopsFirst, related.DicAudioPlayer[a].IsStop);
        Assert.False(related.DicAudioPlayer[y].IsStop);
        Assert.Equal(stopsSecond, related.DicAudioPlayer[b].IsStop);
    }

    [Fact]
    public void Volume_down_ducks_its_track_while_a_related_track_sounds_and_restores_it()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(Multi(1, 0f, XAudioMixerVolumeDownByPlay.Create(30, [2])), Multi(2));
        f.Clip("music");
        f.Clip("voice");
        f.Clip("blip", 0.6f);
        f.AnswerAtOnce = true;
        int music = manager.Play(1, new XAudioSourceData("music"));
        f.Step();
        var musicTrack = manager.DicAudioTrack[1];
        var source = TrackAudioFixture.SourceOf(musicTrack.DicAudioPlayer[music]);
        Assert.Equal(1f, source.volume, 4);

        f.AnswerAtOnce = false;
        int voice = manager.Play(2, new XAudioSourceData("voice"));
        // The voice has been requested but not answered, and a sound that is still loading does
        // not lower the music.
        Assert.Equal(1f, source.volume, 4);
        f.AnswerAll();
        f.Step();
        // 30 percent becomes a rate of 0.3 on the track, and the music's source follows: 1 × 0.3.
        Assert.Equal(0.3f, musicTrack.RateVolume, 4);
        Assert.Equal(0.3f, source.volume, 4);

        f.AnswerAtOnce = true;
        manager.Play(2, new XAudioSourceData("blip"));
        f.Step();
        manager.Stop(voice);
        // The blip is still sounding on the voice track, so ending the voice alone must not bring
        // the music back.
        Assert.Equal(0.3f, source.volume, 4);

        // The blip ends on its own; with nothing left on the voice track the music comes back.
        f.Steps(3);
        // One step before the stop and three after it make 1.0 s, past the blip's 0.6 s.
        Assert.Equal(0, manager.DicAudioTrack[2].AudioCountPlaying);
        Assert.Equal(1f, musicTrack.RateVolume, 4);
        Assert.Equal(1f, source.volume, 4);
    }

    /// <summary>
    /// Percentages are held between 0 and 100 before they become a rate: 150 gives 1, -20 gives 0
    /// and 45 gives 0.45. The rate is set on the track even with no sound playing on it.
    /// </summary>
    [Theory]
    [InlineData(150, 1f)]
    [InlineData(-20, 0f)]
    [InlineData(45, 0.45f)]
    public void Volume_down_clamps_its_percentage(int percentages, float rate)
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(Multi(1, 0f, XAudioMixerVolumeDownByPlay.Create(percentages, [2])), Multi(2));
        f.Clip("v");
        f.AnswerAtOnce = true;
        manager.Play(2, new XAudioSourceData("v"));
        f.Step();

        Assert.Equal(rate, manager.DicAudioTrack[1].RateVolume, 4);
    }

    [Fact]
    public void A_related_id_without_a_track_is_logged_and_skipped()
    {
        using var f = new TrackAudioFixture();
        var mixer = XAudioMixerBlockByCount.Create(1, [5, 2]);
        f.Start(Multi(1, 0f, mixer), Multi(2));

        Assert.Contains(f.Log.Sink.Lines, l => l.Op == "Error" && l.Text.EndsWith("[XBaseAudioMixer] 初始化异常, 关联轨道不存在(id: 5)."));
        // Only the unknown id 5 is left out; track 2 is still linked, and the mixer knows the
        // track it is attached to.
        Assert.Equal(new[] { 2 }, mixer.RelateTracks.Select(t => t.Id));
        Assert.Same(f.Manager.DicAudioTrack[1], mixer.CurTrack);
    }

    [Fact]
    public void Active_mixers_refuse_to_be_told_and_volume_down_rejects_an_unknown_trigger()
    {
        using var f = new TrackAudioFixture();
        var track = Multi(1);
        // These two act on play requests themselves and are not meant to be notified through
        // OnMix, so any trigger throws.
        Assert.Throws<NotImplementedException>(() => XAudioMixerBlockByCount.Create(1, [1]).OnMix(track, XAudioMixerTrigger.Play));
        Assert.Throws<NotImplementedException>(() => XAudioMixerStopBySameCount.Create(1, [1]).OnMix(track, XAudioMixerTrigger.Play));
        var down = XAudioMixerVolumeDownByPlay.Create(50, [1]);
        // A defined trigger is accepted even on a mixer that was never attached to a manager; the
        // cast 9 is outside the handled values and throws, naming the parameter.
        Assert.True(down.OnMix(track, XAudioMixerTrigger.Pause));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => down.OnMix(track, (XAudioMixerTrigger)9));
        Assert.Equal("trigger", e.ParamName);
    }
}
