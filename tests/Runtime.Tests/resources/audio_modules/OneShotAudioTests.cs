/*
 * Checks the interface sound module, where a new sound may start over one still sounding. The
 * player stands for the latest sound; an overlapped one moves to the OneShotLives list, which
 * keeps its bundle reference until its own length has passed. The end action runs when the player
 * becomes free, whether the sound ended, was stopped or could not be loaded. Steps of 0.25 s
 * against clips of 0.5 s and 1 s decide which sounds are over at each check.
 */
using static RuntimeTests.Resources.AudioModules.ModuleAudioScope;

namespace RuntimeTests.Resources.AudioModules;

public class OneShotAudioTests
{
    [Fact]
    public void A_one_shot_gives_back_its_clip_bundle_when_it_ends()
    {
        using var s = new ModuleAudioScope();
        int ended = 0;
        s.Ui.RegisterPlayEndAction(() => ended++);

        s.Ui.Play(Request("ui/click/click"));

        // The request loads inside the Play call, so the reference is there before a frame has
        // run.
        Assert.Equal(1, s.Refs("ui/click"));
        Assert.True(s.Ui.Player!.Source!.isPlaying);
        s.Step();
        Assert.Equal(1, s.Refs("ui/click"));
        Assert.Equal(0, ended);
        // The 0.5 s clip has ended by the frame at 0.75 s at the latest.
        s.Steps(2);
        Assert.Equal(0, s.Refs("ui/click"));
        Assert.Equal(1, ended);
        Assert.True(s.Ui.Player.IsFree());
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void An_overlapped_one_shot_keeps_its_reference_until_its_own_sound_has_ended()
    {
        using var s = new ModuleAudioScope();

        s.Ui.Play(Request("ui/click/click"));
        s.Ui.Play(Request("ui/pop/pop"));

        Assert.Equal(1, s.Refs("ui/click"));
        Assert.Equal(1, s.Refs("ui/pop"));
        // Only the overlapped click is listed; pop, the latest, is held by the player itself.
        var life = Assert.Single(s.Ui.OneShotLives);
        Assert.Equal("ui/click", life.ClipAbName);
        s.Step();
        Assert.Equal(1, s.Refs("ui/click"));
        // At 0.75 s the 0.5 s click is over and the 1 s pop is not.
        s.Steps(2);
        Assert.Equal(0, s.Refs("ui/click"));
        Assert.Equal(1, s.Refs("ui/pop"));
        s.Steps(3);
        Assert.Equal(0, s.Refs("ui/pop"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Stop_all_gives_back_the_waiting_references_too()
    {
        using var s = new ModuleAudioScope();
        s.Ui.Play(Request("ui/click/click"));
        s.Ui.Play(Request("ui/pop/pop"));
        s.Ui.Play(Request("ui/click/click"));

        // The id matches no play, yet everything stops: this module does not look at it.
        s.Ui.Stop(12345);

        Assert.Equal(0, s.Refs("ui/click") + s.Refs("ui/pop"));
        Assert.Empty(s.Ui.OneShotLives);
        Assert.False(s.Ui.Player!.Source!.isPlaying);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_paused_one_shot_is_not_taken_for_ended()
    {
        using var s = new ModuleAudioScope();
        int ended = 0;
        s.Ui.RegisterPlayEndAction(() => ended++);
        s.Ui.Play(Request("ui/click/click"));
        s.Step();

        s.Ui.PauseAll();
        s.Steps(4); // well past the 0.5 s clip's length
        Assert.Equal(0, ended);
        Assert.Equal(1, s.Refs("ui/click"));
        Assert.False(s.Ui.Player!.IsFree());

        s.Ui.UnPauseAll();
        Assert.True(s.Ui.Player.Source!.isPlaying);
        // The clip was paused at 0.25 s, so its other 0.25 s fits well within these three frames.
        s.Steps(3);
        Assert.Equal(1, ended);
        Assert.Equal(0, s.Refs("ui/click"));
    }

    [Fact]
    public void Only_the_latest_of_two_pending_loads_plays()
    {
        using var s = new ModuleAudioScope();

        s.Ui.Play(Request("ui/click/click", async: true));
        s.Ui.Play(Request("ui/pop/pop", async: true));
        // Waiting for click's bundle as well as pop's reference matters: before that bundle has
        // loaded, click's count would be 0 for the wrong reason.
        s.Until(() => s.Refs("ui/pop") == 1 && s.Loaded("ui/click"));
        s.Step();

        Assert.Equal("pop", s.Ui.Player!.Source!.clip!.name);
        Assert.Equal(0, s.Refs("ui/click"));
    }

    [Fact]
    public void A_load_that_is_no_clip_stops_the_player_takes_no_reference_and_warns()
    {
        using var s = new ModuleAudioScope();
        int ended = 0;
        s.Ui.RegisterPlayEndAction(() => ended++);

        s.Ui.Play(Request("ui/text/note"));

        // The failure is found inside the Play call, so the end action has run without a frame.
        Assert.Equal(1, ended);
        Assert.Equal(0, s.Refs("ui/text"));
        Assert.Contains("Waining:音频数据错误ui/text", s.Lines);
        Assert.True(s.Ui.Player!.IsFree());
    }

    [Fact]
    public void An_unknown_clip_path_ends_the_play_without_a_reference()
    {
        using var s = new ModuleAudioScope();
        int ended = 0;
        s.Ui.RegisterPlayEndAction(() => ended++);

        // A path that is not empty gets an id even when nothing can be loaded, unlike an empty
        // one, which returns 0.
        Assert.True(s.Ui.Play(Request("ui/none/none")) > 0);

        Assert.Equal(1, ended);
        Assert.True(s.Ui.Player!.IsFree());
    }
}
