namespace Engine;

/// <summary>
/// The ears of the scene: 3D sounds fade and pan by their position relative to it. One should be enabled; when
/// several are, the last enabled one hears. Without any, the world origin hears.
/// </summary>
public sealed class AudioListener : MonoBehaviour
{
    private static readonly List<AudioListener> Enabled = new();
    private static float masterVolume = 1f;

    /// <summary>Master volume of all sound, 0 to 1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses all sound: play positions hold until it is cleared.</summary>
    public static bool pause { get; set; }

    internal static AudioListener? Active => Enabled.Count > 0 ? Enabled[^1] : null;

    protected override void OnEnable()
    {
        Enabled.Remove(this);
        Enabled.Add(this);
        if (Enabled.Count == 2)
            Debug.LogWarning("There are 2 audio listeners in the scene. Please ensure there is always exactly one audio listener in the scene.");
    }

    protected override void OnDisable() => Enabled.Remove(this);

    internal static void Reset()
    {
        Enabled.Clear();
        masterVolume = 1f;
        pause = false;
    }
}
