using Engine.Networking;

namespace Engine.Video;

/// <summary>
/// Plays an uncompressed YUV4MPEG2 video from <see cref="url"/> into <see cref="targetTexture"/>, advanced by the
/// engine's scaled time. <see cref="Prepare"/> fetches the whole file through a web request; <see cref="Play"/>
/// prepares first when needed. Events are raised on the main thread.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    private string? urlField;
    private RenderTexture? target;
    private WebRequest? request;
    private Y4mVideo? video;
    private bool playing;
    private bool preparedPending;
    private int startFrame = -1;
    private double position;
    private int currentFrame = -1;
    private int shownFrame = -1;
    private RenderTexture? shownOn;

    /// <summary>Raised when the video is ready to play, once per <see cref="Prepare"/> (and per preparing <see cref="Play"/>).</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>Raised when playback passes the last frame, looping or not.</summary>
    public event EventHandler? loopPointReached;

    /// <summary>Raised when the video cannot be fetched or read; playback stops.</summary>
    public event ErrorEventHandler? errorReceived;

    /// <summary>The video's address (http, https or file). A new address drops the prepared video.</summary>
    public string? url
    {
        get => urlField;
        set
        {
            if (urlField == value)
                return;
            urlField = value;
            Release();
        }
    }

    /// <summary>Whether the video plays as soon as the component wakes with an address (a scene's player).</summary>
    public bool playOnAwake { get; set; } = true;

    public bool isLooping { get; set; }

    /// <summary>Where the frames are drawn; none means the video plays unseen.</summary>
    public RenderTexture? targetTexture
    {
        get => target;
        set
        {
            target = value;
            Show();
        }
    }

    /// <summary>From <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/>, an error or the end of a video that does not loop.</summary>
    public bool isPlaying => playing;

    /// <summary>Seconds of the prepared video (frames over frames per second); 0 before it is prepared.</summary>
    public double length => video?.Length ?? 0d;

    internal bool isPrepared => video != null;

    /// <summary>Play position in seconds.</summary>
    internal double time => position;

    /// <summary>The frame at the play position, or -1 before the video is prepared.</summary>
    internal int frame => currentFrame;

    public void Prepare()
    {
        if (video != null)
        {
            // Already prepared: the caller still hears so, in the next frame as for a fetch.
            preparedPending = true;
            return;
        }
        if (request != null)
            return;
        if (string.IsNullOrEmpty(urlField))
        {
            Fail("the video player has no url");
            return;
        }
        WebRequest sent;
        try
        {
            sent = new WebRequest(urlField, "GET", new Y4mDownloadHandler());
        }
        catch (ArgumentException e)
        {
            Fail(e.Message);
            return;
        }
        request = sent;
        sent.SendWebRequest().completed += _ => OnFetched(sent);
    }

    public void Play()
    {
        if (playing)
            return;
        playing = true;
        startFrame = Time.frameCount;
        if (video == null)
            Prepare();
    }

    public void Pause() => playing = false;

    /// <summary>Stops playback, rewinds and drops the prepared video; the next <see cref="Play"/> fetches it again.</summary>
    public void Stop()
    {
        playing = false;
        Release();
    }

    protected override void Awake()
    {
        if (playOnAwake && !string.IsNullOrEmpty(urlField))
            Play();
    }

    protected override void Update()
    {
        if (preparedPending)
        {
            preparedPending = false;
            Raise(prepareCompleted);
        }
        if (!playing || video == null)
            return;
        // The frame's time passed before playback began.
        if (Time.frameCount == startFrame)
            return;
        position += Time.deltaTime;
        if (position >= video.Length)
        {
            Raise(loopPointReached);
            if (video == null)
                return;
            if (isLooping)
            {
                position %= video.Length;
            }
            else
            {
                ShowFrame(video.FrameCount - 1);
                playing = false;
                position = 0d;
                return;
            }
        }
        ShowFrame(Math.Min((int)(position * video.FrameRate), video.FrameCount - 1));
    }

    protected override void OnDestroy() => Release();

    private void OnFetched(WebRequest sent)
    {
        using (sent)
        {
            if (!ReferenceEquals(sent, request))
                return;
            request = null;
            var loaded = (sent.downloadHandler as Y4mDownloadHandler)?.Video;
            if (sent.result != WebRequest.Result.Success || loaded == null)
            {
                Fail(sent.result == WebRequest.Result.DataProcessingError ? sent.downloadHandler?.error ?? sent.error! : sent.error ?? "no video");
                return;
            }
            video = loaded;
            position = 0d;
            startFrame = Time.frameCount;
            ShowFrame(0);
            Raise(prepareCompleted);
        }
    }

    private void ShowFrame(int index)
    {
        currentFrame = index;
        Show();
    }

    private void Show()
    {
        // A destroyed texture compares equal to null.
        if (video == null || currentFrame < 0 || target == null || (currentFrame == shownFrame && ReferenceEquals(target, shownOn)))
            return;
        video.DecodeFrame(currentFrame, target.Pixels, target.width, target.height);
        target.MarkWritten();
        shownFrame = currentFrame;
        shownOn = target;
    }

    private void Release()
    {
        request?.Abort();
        request = null;
        video = null;
        preparedPending = false;
        position = 0d;
        currentFrame = -1;
        shownFrame = -1;
        shownOn = null;
    }

    private void Fail(string message)
    {
        playing = false;
        Debug.LogError($"VideoPlayer: cannot play '{urlField}': {message}");
        var handlers = errorReceived;
        if (handlers == null)
            return;
        try { handlers(this, message); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Raise(EventHandler? handlers)
    {
        if (handlers == null)
            return;
        try { handlers(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
