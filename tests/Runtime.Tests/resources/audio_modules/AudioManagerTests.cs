/*
 * Checks how the audio manager sets up, hands out, resets and destroys its modules, and how game
 * code can extend it. Each test opens its own ModuleAudioScope, which builds the clip bundles and
 * calls Init on a fresh manager, then plays through the scope's Bgm and Ui modules. Ownership is
 * read from bundle reference counts: a play takes a reference, and a reset or destroy has to give
 * it back.
 */
using Engine;
using XOrinCore;

namespace RuntimeTests.Resources.AudioModules;

public class AudioManagerTests
{
    [Fact]
    public void Init_adds_the_interface_and_music_modules_under_the_manager_object()
    {
        using var s = new ModuleAudioScope();
        var host = s.Manager.HostObject!;

        Assert.Equal("AudioManager", host.name);
        Assert.IsType<VAzir2DOneShotAudioModule>(s.Manager.GetModule(1));
        Assert.IsType<VAzir2DAudioModule>(s.Manager.GetModule(2));
        foreach (var (id, name) in new[] { (1, "UIAudioModule"), (2, "BgmAudioModule") })
        {
            var t = s.Manager.GetModule(id).GetHostGo().transform;
            Assert.Equal(name, t.gameObject.name);
            Assert.Same(host.transform, t.parent);
            Assert.Equal(Vector3.zero, t.localPosition);
            Assert.Equal(Vector3.one, t.localScale);
        }
    }

    [Fact]
    public void Look_ups_and_registration_fail_as_a_map_does()
    {
        using var s = new ModuleAudioScope();

        Assert.Throws<KeyNotFoundException>(() => s.Manager.GetModule(9));
        Assert.Throws<InvalidCastException>(() => s.Manager.GetModule<VAzir2DAudioModule>(1));
        // Id 2 is taken by the music module since Init, so adding under it throws instead of
        // replacing; id 3 is free.
        Assert.Throws<ArgumentException>(() => s.Manager.AddModule<VAzir2DMultiAudioModule>(2, "Again"));
        var added = s.Manager.AddModule<VAzir2DMultiAudioModule>(3, "MultiAudioModule");
        Assert.Same(added, s.Manager.GetModule<VAzir2DMultiAudioModule>(3));
    }

    [Fact]
    public void Ids_start_at_1_and_grow_across_every_module_player()
    {
        using var s = new ModuleAudioScope();

        Assert.Equal(1, s.Bgm.Play(ModuleAudioScope.Request("bgm/a/a")));
        Assert.Equal(2, s.Ui.Play(ModuleAudioScope.Request("ui/click/click")));
        // An empty path returns 0 and uses up no id, which is why the next real play gets 3 and
        // not 4.
        Assert.Equal(0, s.Ui.Play(ModuleAudioScope.Request("")));
        Assert.Equal(3, s.Bgm.Play(ModuleAudioScope.Request("bgm/b/b")));
    }

    [Fact]
    public void Reset_gives_back_every_clip_reference()
    {
        using var s = new ModuleAudioScope();
        s.Bgm.Play(ModuleAudioScope.Request("bgm/a/a"));
        s.Steps(1);
        // With a already playing, b is loaded but queued behind a's fade, so both hold a
        // reference.
        s.Bgm.Play(ModuleAudioScope.Request("bgm/b/b", transition: 1f));
        s.Ui.Play(ModuleAudioScope.Request("ui/click/click"));
        s.Ui.Play(ModuleAudioScope.Request("ui/pop/pop"));
        // One reference each: a playing, b queued, click overlapped by pop, and pop as the latest
        // one-shot.
        Assert.Equal(4, new[] { "bgm/a", "bgm/b", "ui/click", "ui/pop" }.Sum(s.Refs));

        s.Manager.ResetDataI();

        Assert.Equal(0, new[] { "bgm/a", "bgm/b", "ui/click", "ui/pop" }.Sum(s.Refs));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Destroy_forgets_the_modules_and_removes_the_host()
    {
        using var s = new ModuleAudioScope();
        var host = s.Manager.HostObject!;
        s.Bgm.Play(ModuleAudioScope.Request("bgm/a/a"));

        s.Manager.DestroyI();
        // The host counts as destroyed after a frame has run, so the step comes before the null
        // check.
        s.Engine.Step();

        // The local still refers to an object; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(host == null);
        Assert.Equal(0, s.Refs("bgm/a"));
        Assert.Throws<InvalidOperationException>(() => s.Manager.GetModule(1));
    }

    private sealed class GameAudioManager : AudioManager
    {
        public int Updates;

        public override void Init()
        {
            // The base registers the default modules first; the extra one goes under an id they
            // leave free.
            base.Init();
            AddModule<VAzir2DMultiAudioModule>(3, "MultiAudioModule");
        }

        public override void Update()
        {
            Updates++;
            base.Update();
        }
    }

    [Fact]
    public void Game_code_extends_the_set_up_and_the_update_of_the_manager()
    {
        using var s = new ModuleAudioScope();
        // Held as the base type, so the calls below reach the overrides by virtual dispatch, as a
        // caller that knows just AudioManager would.
        AudioManager manager = new GameAudioManager();

        manager.Init();
        manager.Update();

        Assert.IsType<VAzir2DOneShotAudioModule>(manager.GetModule(1));
        Assert.IsType<VAzir2DMultiAudioModule>(manager.GetModule(3));
        Assert.Equal(1, ((GameAudioManager)manager).Updates);
        // The scope's Dispose takes its own Manager off the list, not this second one, so it is
        // destroyed here.
        manager.DestroyI();
    }

    [Fact]
    public void Audio_utils_takes_the_default_modules_and_clicks_on_the_interface_module()
    {
        using var s = new ModuleAudioScope();
        AudioUtils.SetAudioManager(s.Manager);
        Assert.Same(s.Bgm, AudioUtils.BgmAudioModule);
        Assert.Same(s.Ui, AudioUtils.UiAudioModule);
        int ended = 0;
        s.Ui.RegisterPlayEndAction(() => ended++);

        // With no sound to play, the end action runs inside the call, without a frame.
        AudioUtils.ClickAudio(null, "");
        Assert.Equal(1, ended);

        AudioUtils.ClickAudio(null, "ui/click/click");
        // Waits for the clip's reference instead of assuming that the load finishes inside the
        // call. The frames are 1/60 s, so the 0.5 s click is still sounding when the end count is
        // read.
        s.Until(() => s.Refs("ui/click") == 1);
        Assert.Equal(1, ended);
    }
}
