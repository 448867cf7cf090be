using Engine;
using Engine.Video;

namespace WebGLAdapter;

/// <summary>
/// Plays a video with the engine's video player into the render texture the game supplies, reporting the start,
/// the end and errors through the adapter's hooks. Plays on the scene object last given to <see cref="OnAwake"/>.
/// </summary>
public class DefaultVideoPlayer : AdapterVideo
{
    private VideoPlayer? subscribed;

    /// <summary>The engine's video player on the object given to <see cref="OnAwake"/>.</summary>
    public VideoPlayer? curVideo { get; set; }

    public override bool IsPlaying => curVideo != null && curVideo.isPlaying;

    public override string? VideoURL { get; set; }

    public override Action? OnPlayCallBack { get; set; }

    public override Action? OnEndCallBack { get; set; }

    public override Action? OnErrorCallBack { get; set; }

    public override Action<float>? SetPlayEndTimer { get; set; }

    public override Func<RenderTexture>? ExternalRTFunc { get; set; }

    public override void OnAwake(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        curVideo = go.GetComponent<VideoPlayer>() ?? go.AddComponent<VideoPlayer>();
    }

    public override void PrePlayVideo(string tempUrl, Func<string, string>? minigameGetViedoURL, Func<string, string>? commonGetViedoURL,
        Action? onPlay, Action? onEnd, Action? onError)
    {
        VideoURL = commonGetViedoURL?.Invoke(tempUrl);
        OnPlayCallBack = onPlay;
        OnEndCallBack = onEnd;
        OnErrorCallBack = onError;
    }

    public override void PlayVideo() => Init();

    public override void Init()
    {
        var player = curVideo ?? throw new InvalidOperationException("the video adapter has no video player: call OnAwake first");
        player.url = VideoURL;
        player.playOnAwake = false;
        player.targetTexture = ExternalRTFunc?.Invoke();
        if (player.targetTexture == null)
            Engine.Debug.LogError("渲染出错 targetTexture is null");
        Subscribe(player);
        player.isLooping = false;
        player.Prepare();
    }

    public override void PauseCurVideo()
    {
        if (curVideo != null && curVideo.isPlaying)
            curVideo.Pause();
    }

    public override void ContinueCurVideo()
    {
        if (curVideo != null && !curVideo.isPlaying)
            curVideo.Play();
    }

    public override void StopCurVideo()
    {
        if (curVideo != null)
            curVideo.Stop();
    }

    public override void ClearData()
    {
    }

    // Once per player: subscribing on every Init would call each hook once more with every video played.
    private void Subscribe(VideoPlayer player)
    {
        if (ReferenceEquals(player, subscribed))
            return;
        if (subscribed is not null)
        {
            subscribed.prepareCompleted -= OnPrepared;
            subscribed.loopPointReached -= OnEnded;
            subscribed.errorReceived -= OnError;
        }
        player.prepareCompleted += OnPrepared;
        player.loopPointReached += OnEnded;
        player.errorReceived += OnError;
        subscribed = player;
    }

    private void OnPrepared(VideoPlayer source)
    {
        SetPlayEndTimer?.Invoke((float)source.length);
        source.Play();
        OnPlayCallBack?.Invoke();
    }

    private void OnEnded(VideoPlayer source) => OnEndCallBack?.Invoke();

    private void OnError(VideoPlayer source, string message) => OnErrorCallBack?.Invoke();
}
