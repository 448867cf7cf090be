namespace WebGLAdapter;

/// <summary>The parameters of a host audio context; the defaults are the host's own.</summary>
public class InnerAudioContextParam
{
    public string src = "";
    public bool loop;
    public float startTime;
    public bool autoplay;
    public float volume = 1f;
    public float playbackRate = 1f;
    public bool needDownload;
}
