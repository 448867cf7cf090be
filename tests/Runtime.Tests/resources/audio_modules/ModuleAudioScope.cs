using BundleBuilder;
using XOrinCore;

namespace RuntimeTests.Resources.AudioModules;

/// <summary>
/// A headless engine over clip bundles built at test time, the resource facade in bundle mode, and the module audio
/// manager initialised. One bundle per clip, so each clip's bundle reference count can be read on its own:
/// "bgm/a" .. "bgm/d" (10 s music), "ui/click" (0.5 s), "ui/pop" (1 s), and "ui/text" holding a text asset.
/// A frame is 0.25 s on the manual clock, followed by the manager's update, as the game would run it.
/// </summary>
internal sealed class ModuleAudioScope : ResourceTestScope
{
    public const double Frame = 0.25;

    public ModuleAudioScope() : base("audio-modules-")
    {
        var contents = new List<BundleContent>();
        foreach (var name in new[] { "a", "b", "c", "d" })
            contents.Add(new BundleContent("bgm/" + name).AddAudio($"{ResRoot}/bgm/{name}/{name}.wav", Wav(10f)));
        contents.Add(new BundleContent("ui/click").AddAudio(ResRoot + "/ui/click/click.wav", Wav(0.5f)));
        contents.Add(new BundleContent("ui/pop").AddAudio(ResRoot + "/ui/pop/pop.wav", Wav(1f)));
        contents.Add(new BundleContent("ui/text").AddText(ResRoot + "/ui/text/note.txt", "not a sound"));
        WriteBundles(contents);
        Start(bundleMode: true);
        Manager = new AudioManager();
        Manager.Init();
    }

    public AudioManager Manager { get; }

    public VAzir2DOneShotAudioModule Ui => Manager.GetModule<VAzir2DOneShotAudioModule>(AudioManager.AudioModuleDefine.AUDIO_MODULE_UI);

    public VAzir2DAudioModule Bgm => Manager.GetModule<VAzir2DAudioModule>(AudioManager.AudioModuleDefine.AUDIO_MODULE_BGM);

    /// <summary>References held on a bundle; 0 for one never loaded.</summary>
    public int Refs(string bundle) =>
        Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;

    public bool Loaded(string bundle) =>
        Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) && info.Bundle != null;

    /// <summary>A request loaded inside the play call unless <paramref name="async"/>.</summary>
    public static VAzirAudioSource Request(string path, float transition = 0f, float volume = 1f, bool loop = false, bool async = false)
    {
        var r = new VAzirAudioSource(path, transition, async, loop, 128, 0f, 500f, 1f, 0, 0f, 0f);
        r.SetVolume(volume);
        return r;
    }

    /// <summary>One engine frame, then the manager's update.</summary>
    public void Step(double seconds = Frame)
    {
        Engine.Step(seconds);
        Manager.Update();
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            Step();
    }

    /// <summary>Frames with real time passing, for loads that finish on the engine's loading threads.</summary>
    public override void Until(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out");
            Step(1d / 60d);
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        VAzir.Utils.BaseManager.Manager.LIST.Remove(Manager);
        base.Dispose();
    }


    /// <summary>Mono 16-bit PCM at 8 kHz.</summary>
    private static byte[] Wav(float seconds) =>
        TestPeers.WavFile.Mono16((int)(seconds * 8000), 8000, i => (short)(Math.Sin(i * 0.1) * 8000));
}
