namespace Engine.Networking;

/// <summary>Encodings an audio download may declare; the body's own header decides how it is read.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    OGGVORBIS = 14,
    WAV = 20,
}

/// <summary>
/// Decodes a WAV or Ogg Vorbis body into an <see cref="AudioClip"/> on the main thread. A body that is not audio
/// fails the request as a data-processing error.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerDecoded<AudioClip>
{
    private readonly string name;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        ArgumentNullException.ThrowIfNull(url);
        AudioType = audioType;
        name = ClipName(url);
    }

    public AudioType AudioType { get; }

    /// <summary>The decoded clip; null until the request has succeeded.</summary>
    public AudioClip? audioClip => Content;

    /// <summary>The clip of a finished request that used an audio handler; null otherwise.</summary>
    public static AudioClip? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerAudioClip)?.audioClip;

    // The clip keeps the body it is given, so it gets a copy of its own.
    protected override AudioClip? CreateOnMainThread(byte[] body) => AudioClip.FromEncoded(name, (byte[])body.Clone());

    private static string ClipName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var file = Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
        return string.IsNullOrEmpty(file) ? "clip" : file;
    }
}

/// <summary>Requests for media bodies.</summary>
public static class WebRequestMultimedia
{
    /// <summary>A GET whose body is decoded into an audio clip.</summary>
    public static WebRequest GetAudioClip(string url, AudioType audioType) =>
        new(url, "GET", new DownloadHandlerAudioClip(url, audioType));
}
