namespace RemotePackage;

/// <summary>Something the game can start, stop, pause and resume as one download (a package group, a request).</summary>
public interface IDownloader
{
    void Start();

    void Stop();

    void Pause();

    void Resume();
}
