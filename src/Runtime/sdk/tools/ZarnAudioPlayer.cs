using System.Collections;
using Engine;
using Engine.Networking;

namespace ZarnSpace;

/// <summary>
/// The SDK's voice player: loads one WAV clip by address and plays it. Once a clip is loaded it stays, and later
/// starts replay it whatever address they name.
/// </summary>
[ZarnResPathAttr("zarn_audio_layer")]
[ZarnResTypeAttr(ZarnResType.Plain)]
public sealed class ZarnAudioPlayer : ZarnSingleUI<ZarnAudioPlayer>
{
    public AudioSource audioSource = null!;
    private bool _IsStop;
    private bool _IsLoaded;

    protected override void Awake()
    {
        audioSource = gameObject.AddComponent<AudioSource>();
        _IsStop = false;
        _IsLoaded = false;
    }

    /// <summary>Plays the loaded clip, or loads <paramref name="url"/> first; <paramref name="onPlay"/> runs when playing starts.</summary>
    public void StartAudio(string url, Action? onPlay)
    {
        Log.i("准备播放...");
        if (!_IsLoaded)
        {
            StartCoroutine(Load(url, onPlay));
            return;
        }
        audioSource.Play();
        onPlay?.Invoke();
    }

    /// <summary>Stops a loaded clip that is playing and runs <paramref name="onStop"/>; otherwise does nothing.</summary>
    public void StopAudio(Action? onStop)
    {
        if (!_IsLoaded || !audioSource.isPlaying)
            return;
        Log.i("停止播放...");
        _IsStop = true;
        audioSource.Stop();
        onStop?.Invoke();
    }

    private IEnumerator Load(string url, Action? onPlay)
    {
        Log.i("加载音频资源...");
        WebRequest? request = null;
        try
        {
            request = WebRequestMultimedia.GetAudioClip(url, AudioType.WAV);
            request.SendWebRequest();
        }
        catch (Exception e)
        {
            request?.Dispose();
            Log.w("Load Audio Error: " + e.Message);
            yield break;
        }
        using (request)
        {
            while (!request.isDone)
                yield return null;
            if (request.result != WebRequest.Result.Success)
            {
                Log.w("Load Audio Error: " + request.error);
                yield break;
            }
            audioSource.clip = DownloadHandlerAudioClip.GetContent(request);
            _IsLoaded = true;
            if (!_IsStop && !audioSource.isPlaying)
            {
                audioSource.Play();
                onPlay?.Invoke();
            }
            _IsStop = false;
        }
    }
}
