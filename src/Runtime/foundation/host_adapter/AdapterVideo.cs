using Engine;

namespace WebGLAdapter;

/// <summary>Video playback as the host adapter offers it: a URL, three outcome hooks and a render texture to play into.</summary>
public abstract class AdapterVideo
{
    protected AdapterVideo()
    {
    }

    public abstract bool IsPlaying { get; }

    public abstract string? VideoURL { get; set; }

    /// <summary>Called when playback starts.</summary>
    public abstract Action? OnPlayCallBack { get; set; }

    /// <summary>Called when the video reaches its end.</summary>
    public abstract Action? OnEndCallBack { get; set; }

    /// <summary>Called when the video cannot be fetched or played.</summary>
    public abstract Action? OnErrorCallBack { get; set; }

    /// <summary>Told the video's length in seconds once it is ready, before playback starts.</summary>
    public abstract Action<float>? SetPlayEndTimer { get; set; }

    /// <summary>Supplies the render texture the video plays into.</summary>
    public abstract Func<RenderTexture>? ExternalRTFunc { get; set; }

    /// <summary>Binds the adapter to the scene object that carries (or gets) the engine's video player.</summary>
    public abstract void OnAwake(GameObject go);

    public abstract void Init();

    public abstract void PlayVideo();

    public abstract void ClearData();

    public abstract void PauseCurVideo();

    public abstract void ContinueCurVideo();

    public abstract void StopCurVideo();

    /// <summary>
    /// Sets the URL from <paramref name="tempUrl"/> through the function of this kind of host, and the three hooks.
    /// </summary>
    public abstract void PrePlayVideo(string tempUrl, Func<string, string>? minigameGetViedoURL, Func<string, string>? commonGetViedoURL,
        Action? onPlay, Action? onEnd, Action? onError);
}
