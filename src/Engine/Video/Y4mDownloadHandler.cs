using Engine.Networking;

namespace Engine.Video;

/// <summary>Fetches a YUV4MPEG2 file and reads its header and frame table on the pool thread.</summary>
internal sealed class Y4mDownloadHandler : DownloadHandlerDecoded<Y4mVideo>
{
    private Y4mVideo? parsed;

    internal Y4mVideo? Video => Content;

    protected override void DecodeOnWorker(byte[] body) => parsed = Y4mVideo.Parse(body);

    protected override Y4mVideo? CreateOnMainThread(byte[] body) => parsed;
}
