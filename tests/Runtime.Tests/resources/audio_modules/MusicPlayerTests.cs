/*
 * Checks the fades, queueing, stopping and pausing of the background music module, which sounds
 * one clip at a time. A first clip fades in; a later one is loaded at once but waits until the
 * current clip has faded out, and then takes over the same source. The tests step the manual clock
 * by 0.25 s and read the source's volume, clip name and bundle references after chosen frames.
 * Expected levels therefore follow from module volume, fade time and frame count, and change with
 * any of them.
 */
using Engine;
using XOrinCore;
using static RuntimeTests.Resources.AudioModules.ModuleAudioScope;

namespace RuntimeTests.Resources.AudioModules;

public class MusicPlayerTests
{
    /// <summary>
    /// Usable once the module has a player; before that the null-forgiving access would throw.
    /// </summary>
    private static AudioSource Source(ModuleAudioScope s) => s.Bgm.Player!.Source!;

    private static string? ClipName(ModuleAudioScope s) => Source(s).clip?.name;

    /// <summary>Plays A with a 2 s fade at module volume 0.8 and runs it to steady.</summary>
    private static void SteadyOnA(ModuleAudioScope s)
    {
        s.Bgm.SetVolume(0.8f);
        s.Bgm.Play(Request("bgm/a/a", transition: 2f));
        // Eight frames of 0.25 s are the whole 2 s fade, so the level is 0.8 and the transition is
        // over.
        s.Steps(8);
        Assert.Equal(VAzir2DAudioPlayer.TransitionEnum.NONE, s.Bgm.Player!.Transition);
    }

    [Fact]
    public void A_first_clip_fades_in_to_the_module_volume_whatever_the_request_asks()
    {
        using var s = new ModuleAudioScope();
        s.Bgm.SetVolume(0.8f);

        s.Bgm.Play(Request("bgm/a/a", transition: 2f, volume: 0.3f));

        // The clip already plays and holds its reference, but is silent until the first update
        // raises the level.
        Assert.Equal(0f, Source(s).volume);
        Assert.True(Source(s).isPlaying);
        Assert.Equal(1, s.Refs("bgm/a"));
        var levels = new List<float>();
        // The rise per frame is 0.8 × 0.25 / 2 = 0.1, so eight frames reach the module volume; the
        // ninth shows that it holds there. The request's 0.3 has no effect.
        for (int i = 0; i < 9; i++)
        {
            s.Step();
            levels.Add(Source(s).volume);
        }
        float[] expected = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.8f];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], levels[i], 4);
        Assert.Equal("bgm/a", s.Bgm.Player!.NowAbName);
    }

    [Fact]
    public void A_new_clip_waits_for_the_current_one_to_fade_out_then_fades_in_over_its_own_time()
    {
        using var s = new ModuleAudioScope();
        SteadyOnA(s);

        s.Bgm.Play(Request("bgm/b/b", transition: 3f));

        // B is loaded and referenced from the moment it is queued, well before it is heard.
        Assert.Equal(1, s.Refs("bgm/b"));
        var levels = new List<float>();
        // A leaves over its own 2 s and not B's 3 s: 0.1 a frame, so seven frames run from 0.7
        // down to 0.1 and the eighth makes the switch.
        for (int i = 0; i < 7; i++)
        {
            s.Step();
            levels.Add(Source(s).volume);
            Assert.Equal("a", ClipName(s));
            Assert.Equal(1, s.Refs("bgm/a"));
        }
        float[] fadingOut = [0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f];
        for (int i = 0; i < fadingOut.Length; i++)
            Assert.Equal(fadingOut[i], levels[i], 4);

        // A's 2 s are over: B starts silent and A's bundle is given back.
        s.Step();
        Assert.Equal("b", ClipName(s));
        Assert.Equal(0f, Source(s).volume);
        Assert.Equal(0, s.Refs("bgm/a"));
        Assert.Equal(1, s.Refs("bgm/b"));
        // B's 3 s are twelve frames; half of them give half of 0.8, and the next six the rest.
        s.Steps(6);
        Assert.Equal(0.4f, Source(s).volume, 4);
        s.Steps(6);
        Assert.Equal(0.8f, Source(s).volume, 4);
        Assert.Equal(VAzir2DAudioPlayer.TransitionEnum.NONE, s.Bgm.Player!.Transition);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_clip_queued_behind_a_fade_out_is_replaced_by_a_later_one_and_never_heard()
    {
        using var s = new ModuleAudioScope();
        SteadyOnA(s);
        s.Bgm.Play(Request("bgm/b/b", transition: 1f));
        // Two frames into A's fade the level is 0.6.
        s.Steps(2);

        s.Bgm.Play(Request("bgm/d/d", transition: 1f, loop: true));

        // The replaced clip is given back inside the Play call, not at the switch.
        Assert.Equal(0, s.Refs("bgm/b"));
        Assert.Equal(1, s.Refs("bgm/d"));
        // A keeps fading on its own clock.
        s.Step();
        Assert.Equal(0.5f, Source(s).volume, 4);
        // Two, one and five frames make the eight of A's fade; had D restarted it, A would still
        // be sounding here.
        s.Steps(5);
        Assert.Equal("d", ClipName(s));
        Assert.True(Source(s).loop);
        Assert.Equal(0, s.Refs("bgm/a"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_clip_fading_in_fades_out_from_the_level_it_reached()
    {
        using var s = new ModuleAudioScope();
        s.Bgm.SetVolume(0.8f);
        s.Bgm.Play(Request("bgm/a/a", transition: 2f));
        // Four of eight frames, so the fade-in is cut off halfway, at 0.4.
        s.Steps(4);
        Assert.Equal(0.4f, Source(s).volume, 4);

        s.Bgm.Play(Request("bgm/b/b", transition: 1f));

        Assert.Equal(VAzir2DAudioPlayer.TransitionEnum.TOMIN, s.Bgm.Player!.Transition);
        // The fall starts at 0.4 and not at 0.8, and loses 0.1 a frame, so the switch to B comes
        // after four frames.
        s.Step();
        Assert.Equal(0.3f, Source(s).volume, 4);
        s.Steps(2);
        Assert.Equal(0.1f, Source(s).volume, 4);
        Assert.Equal("a", ClipName(s));
        s.Step();
        Assert.Equal("b", ClipName(s));
        Assert.Equal(0, s.Refs("bgm/a"));
    }

    [Fact]
    public void Volume_changes_wait_for_a_running_fade()
    {
        using var s = new ModuleAudioScope();
        s.Bgm.Play(Request("bgm/a/a", transition: 1f));
        s.Step();

        s.Bgm.SetVolume(0.4f);
        // The running fade keeps the level it has: one of four frames towards the starting volume
        // of 1.
        Assert.Equal(0.25f, Source(s).volume, 4);
        s.Step();
        // The next frame already aims at the new volume: two of four frames towards 0.4 give 0.2.
        Assert.Equal(0.2f, Source(s).volume, 4);
        s.Steps(2);
        // After four frames the fade is over, so this change reaches the source at once.
        s.Bgm.SetVolume(0.6f);
        Assert.Equal(0.6f, Source(s).volume, 4);
    }

    [Fact]
    public void Stop_gives_back_the_current_and_the_queued_clip_and_runs_the_end_action_once()
    {
        using var s = new ModuleAudioScope();
        SteadyOnA(s);
        s.Bgm.Play(Request("bgm/b/b", transition: 1f));
        int ended = 0;
        s.Bgm.RegisterPlayEndAction(() => ended++);

        // Neither clip was given id 0, so this shows that the music module stops whatever the id
        // passed.
        s.Bgm.Stop(0);

        Assert.Equal(1, ended);
        Assert.Equal(0, s.Refs("bgm/a") + s.Refs("bgm/b"));
        Assert.Null(Source(s).clip);
        Assert.Equal(VAzir2DAudioPlayer.TransitionEnum.NONE, s.Bgm.Player!.Transition);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Paused_music_is_not_taken_for_ended()
    {
        using var s = new ModuleAudioScope();
        SteadyOnA(s);
        int ended = 0;
        s.Bgm.RegisterPlayEndAction(() => ended++);

        s.Bgm.PauseAll();
        // Fade and pause together are under 3 s of a 10 s clip, so an end seen here could only
        // come from mistaking the pause for one.
        s.Steps(3);

        Assert.Equal(0, ended);
        Assert.True(s.Bgm.Player!.IsPlaying);
        s.Bgm.UnPauseAll();
        Assert.True(Source(s).isPlaying);
        Assert.Equal(1, s.Refs("bgm/a"));
    }
}
