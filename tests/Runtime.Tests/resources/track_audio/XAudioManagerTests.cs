/*
 * Exercises XAudioManager from set-up to running sounds: building tracks, refusing bad requests,
 * mapping uids to tracks and passing volume, mute and pause down to the engine's AudioSource.
 * TrackAudioFixture supplies the engine, the clips and a loader whose answers the test controls.
 * Play returns a positive uid for an accepted sound, 0 for a request that cannot be served and -1
 * when the manager is not initialised. After a load is answered, a test steps a frame before it
 * looks at the playing source.
 */
using Engine;
using XAudio;

namespace RuntimeTests.Resources.TrackAudio;

public class XAudioManagerTests
{
    [Fact]
    public void Builds_a_host_per_track_under_the_manager()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(7), XBaseAudioTrack.Create<XAudioTrackSingle2D>(3));

        Assert.True(manager.IsInitialized);
        Assert.Same(manager, XAudioManager.Instance);
        // The tracks keep the order they were given in and are not sorted by id.
        Assert.Equal(new[] { 7, 3 }, manager.ListAudioTrack.Select(t => t.Id));
        foreach (var track in manager.ListAudioTrack)
        {
            var host = track.Host!;
            Assert.Equal("AudioTrack_" + track.Id, host.name);
            Assert.Same(manager.transform, host.transform.parent);
            Assert.Equal(Vector3.zero, host.transform.localPosition);
            Assert.Equal(Vector3.one, host.transform.localScale);
        }
    }

    /// <summary>
    /// Holds factories rather than solutions, so each solution is built inside the test, after the
    /// fixture has reset the audio statics.
    /// </summary>
    public static TheoryData<string, Func<XAudioSolution?>> BadSolutions => new()
    {
        { "音效解决方案配置异常", () => null },
        { "未找到音轨配置", () => XAudioSolution.Create([]) },
    };

    [Theory]
    [MemberData(nameof(BadSolutions))]
    public void A_missing_or_empty_solution_leaves_it_uninitialised(string error, Func<XAudioSolution?> solution)
    {
        using var f = new TrackAudioFixture();
        var manager = XAudioManager.Create(solution());

        Assert.False(manager.IsInitialized);
        Assert.Contains(f.Log.Sink.Lines, l => l.Op == "Error" && l.Text.Contains(error));
        // An uninitialised manager refuses before it asks for the clip, so no load is pending
        // either.
        Assert.Equal(-1, manager.Play(1, new XAudioSourceData("a")));
        Assert.Empty(f.Pending);
    }

    [Fact]
    public void A_repeated_track_id_stops_the_set_up()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1), XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));

        // One duplicate spoils the whole set-up: even the first track with that id cannot be
        // played on.
        Assert.False(manager.IsInitialized);
        Assert.Equal(-1, manager.Play(1, new XAudioSourceData("a")));
    }

    [Theory]
    [InlineData(1, "", "待播放音频数据异常")]
    [InlineData(9, "a", "指定音轨不存在(id:9)")]
    public void A_bad_request_answers_0(int trackId, string path, string error)
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));

        // The manager is initialised here, so the answer is 0 and not -1. In the second case only
        // track 1 exists and 9 is asked for.
        Assert.Equal(0, manager.Play(trackId, new XAudioSourceData(path)));
        Assert.Contains(f.Log.Sink.Lines, l => l.Op == "Error" && l.Text.Contains(error));
        Assert.Empty(f.Pending);
    }

    [Fact]
    public void A_uid_is_mapped_while_its_sound_lasts()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(4));
        f.Clip("a");

        int uid = manager.Play(4, new XAudioSourceData("a"));

        Assert.Equal(1, uid);
        // The load is still pending at this point, so the mapping exists from the moment Play
        // returns, not from when the sound starts.
        Assert.True(manager.TryGetTrackIdByUid(uid, out int trackId));
        Assert.Equal(4, trackId);
        f.AnswerAll();
        f.Step();
        manager.Stop(uid);
        // No frame runs after Stop: on a track without a fade-out, unmapping and releasing the
        // clip happen inside the call.
        Assert.False(manager.TryGetTrackByUid(uid, out var track));
        Assert.Null(track);
        Assert.Equal(new[] { "a" }, f.Released);
    }

    [Fact]
    public void Without_a_player_class_a_play_answers_0()
    {
        using var f = new TrackAudioFixture();
        // Undoes the player class the fixture installed, so Play has nothing to create a player
        // from and must leave no uid behind.
        XAudioUtils.SetAudioPlayerType(null);
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));

        Assert.Equal(0, manager.Play(1, new XAudioSourceData("a")));
        Assert.Contains(f.Log.Sink.Lines, l => l.Op == "Error" && l.Text.EndsWith("[XAudio] PlayerType is not set."));
        Assert.Empty(manager.MapUid2TrackId);
    }

    [Fact]
    public void A_sound_that_fails_inside_the_call_is_not_left_mapped()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int a = manager.Play(1, new XAudioSourceData("a"));
        f.Step();

        // No clip was made for this path, so the loader answers null while Play is still running
        // and the sound stops before Play returns. Play still returns its uid, and a mapping
        // written after that stop would never be removed.
        int failed = manager.Play(1, new XAudioSourceData("missing"));

        Assert.Contains(f.Log.Sink.Lines, l => l.Op == "Warning" && l.Text.Contains($"OnStop  player is not exist(uid: {failed})"));
        Assert.False(manager.TryGetTrackIdByUid(failed, out _));
        // The stopped player goes back to the pool; its next sound must map again under the same uid.
        f.Step();
        Assert.Equal(failed, manager.Play(1, new XAudioSourceData("a")));
        Assert.True(manager.TryGetTrackIdByUid(failed, out _));
        // The first sound is still playing and keeps its own uid, so the reused one belongs to the
        // failed player.
        Assert.NotEqual(a, failed);
    }

    [Fact]
    public void Track_and_sound_settings_reach_the_started_sounds()
    {
        using var f = new TrackAudioFixture();
        var manager = f.Start(XBaseAudioTrack.Create<XAudioTrackMultiple2D>(1), XBaseAudioTrack.Create<XAudioTrackMultiple2D>(2));
        f.Clip("a");
        f.AnswerAtOnce = true;
        int uid = manager.Play(1, new XAudioSourceData("a", volume: 0.5f));
        f.Step();
        var source = TrackAudioFixture.SourceOf(manager.DicAudioTrack[1].DicAudioPlayer[uid]);

        manager.SetTrackVolume(1, 0.5f);
        // The source volume is the product of sound, track and manager rate: 0.5 × 0.5 = 0.25,
        // then × 0.5 = 0.125. Raising the sound to 1 gives 1 × 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, source.volume, 4);
        manager.SetRateVolume(0.5f);
        Assert.Equal(0.125f, source.volume, 4);
        manager.SetVolume(uid, 1f);
        Assert.Equal(0.25f, source.volume, 4);
        manager.SetTrackMute(2, true);
        // The sound is on track 1, so muting track 2 must not reach it, whereas the manager-wide
        // mute does.
        Assert.False(source.mute);
        manager.SetMute(true);
        Assert.True(source.mute);
        manager.SetMute(false);
        // The global mute was lifted just before, so the source can only be muted through its own
        // uid here.
        manager.SetMute(uid, true);
        Assert.True(source.mute);
        manager.Pause(uid);
        Assert.False(source.isPlaying);
        manager.UnPause(uid);
        Assert.True(source.isPlaying);
    }
}
