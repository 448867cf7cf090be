using Engine;

namespace XOrinCore;

/// <summary>Static access to the module audio manager and its two default modules, and button-click sounds.</summary>
public static class AudioUtils
{
    public static AudioManager? AUDIO_MANAGER { get; private set; }

    /// <summary>Module 2 of the manager: music.</summary>
    public static BaseAudioModule? BgmAudioModule { get; private set; }

    /// <summary>Module 1 of the manager: interface sounds.</summary>
    public static BaseAudioModule? UiAudioModule { get; private set; }

    /// <summary>Stores the manager and takes its modules 2 and 1; call it after the manager's Init.</summary>
    public static void SetAudioManager(AudioManager audioMgr)
    {
        AUDIO_MANAGER = audioMgr;
        BgmAudioModule = audioMgr.GetModule(AudioManager.AudioModuleDefine.AUDIO_MODULE_BGM);
        UiAudioModule = audioMgr.GetModule(AudioManager.AudioModuleDefine.AUDIO_MODULE_UI);
    }

    /// <summary>Plays a click on the interface module: once, at full volume, loaded asynchronously. The button is not used.</summary>
    public static void ClickAudio(VAzirButton? button, string audioPath)
    {
        var request = new VAzirAudioSource(audioPath, 0f, true, false, 1, 0f, 0f, 0f, 0, 0f, 0f);
        request.SetVolume(1f);
        UiAudioModule?.Play(request);
    }

    /// <summary>Copies the request's settings to the source, volume excepted.</summary>
    public static void SetSourceData(AudioSource source, VAzirAudioSource data)
    {
        source.loop = data.Loop;
        source.dopplerLevel = data.DopplerLevel;
        source.maxDistance = data.MaxDistance;
        source.minDistance = data.MinDistance;
        source.priority = data.Priority;
        source.rolloffMode = (AudioRolloffMode)data.RolloffMode;
        source.spread = data.Spread;
        source.spatialBlend = data.SpatialBlend;
    }

    internal static void Reset()
    {
        AUDIO_MANAGER = null;
        BgmAudioModule = null;
        UiAudioModule = null;
    }
}
