using Engine;
using VAzir.Utils;

namespace XOrinCore;

/// <summary>
/// The module audio system: a registry of audio modules by id, each on its own host under the object "AudioManager".
/// The game constructs it, calls <see cref="Init"/> once (which adds the interface-sound module 1 and the music
/// module 2) and <see cref="Update"/> once per frame.
/// </summary>
public class AudioManager : BaseManager
{
    private OrderedDictionary<int, BaseAudioModule>? mAudioModuleD;
    private GameObject? mHostObject;

    /// <summary>The ids of the default modules.</summary>
    public static class AudioModuleDefine
    {
        public const int AUDIO_MODULE_UI = 1;
        public const int AUDIO_MODULE_BGM = 2;
    }

    public GameObject? HostObject => mHostObject;

    public virtual void Init()
    {
        mAudioModuleD = new OrderedDictionary<int, BaseAudioModule>();
        mHostObject = new GameObject("AudioManager");
        if (Application.isPlaying)
            EngineObject.DontDestroyOnLoad(mHostObject);
        AddModule<VAzir2DOneShotAudioModule>(AudioModuleDefine.AUDIO_MODULE_UI, "UIAudioModule");
        AddModule<VAzir2DAudioModule>(AudioModuleDefine.AUDIO_MODULE_BGM, "BgmAudioModule");
    }

    /// <summary>Makes a module, registers it under <paramref name="moduleId"/> (a used id fails), places its host and initialises it.</summary>
    public T AddModule<T>(int moduleId, string hostGoName) where T : BaseAudioModule, new()
    {
        var module = new T();
        Modules.Add(moduleId, module);
        SetModuleHostGo(module.GetHostGo(), hostGoName);
        module.Init();
        return module;
    }

    public void SetModuleHostGo(GameObject moduleHostGo, string moduleGoName)
    {
        var t = moduleHostGo.transform;
        t.SetParent(mHostObject?.transform, false);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        moduleHostGo.name = moduleGoName;
    }

    /// <summary>The module under the id; an unknown id fails.</summary>
    public BaseAudioModule GetModule(int moduleId) => Modules[moduleId];

    /// <summary>The module under the id as T; an unknown id or another type fails.</summary>
    public T GetModule<T>(int moduleId) where T : BaseAudioModule => (T)Modules[moduleId];

    /// <summary>Every module's per-frame update, in order of registration.</summary>
    public virtual void Update()
    {
        if (mAudioModuleD == null)
            return;
        foreach (var module in mAudioModuleD.Values)
            module.OnUpdate();
    }

    protected override void ResetData()
    {
        if (mAudioModuleD == null)
            return;
        foreach (var module in mAudioModuleD.Values)
            module.Release();
    }

    /// <summary>Releases every module, forgets them and removes the host object at the end of the frame.</summary>
    protected override void Destroy()
    {
        ResetData();
        mAudioModuleD?.Clear();
        mAudioModuleD = null;
        if (mHostObject != null)
            EngineObject.Destroy(mHostObject);
        mHostObject = null;
    }

    private OrderedDictionary<int, BaseAudioModule> Modules =>
        mAudioModuleD ?? throw new InvalidOperationException("The audio manager has not been initialised.");
}
