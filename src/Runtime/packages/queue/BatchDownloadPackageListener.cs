namespace RemotePackage;

/// <summary>
/// Sums up a set of package downloads (count, length, progress, speed). Only the surface the package manager
/// drives so far (naming, start and stop as a ticker, clearing); the counting comes with the download queues.
/// </summary>
public class BatchDownloadPackageListener : ITick
{
    private bool isStoped;

    /// <summary>Whether the listener completes once its set has arrived (off: it starts counting again).</summary>
    public bool autoCompleted;

    public BatchDownloadPackageListener(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool IsStoped => isStoped;

    public void Start()
    {
        isStoped = false;
        PackageManager.Instance.AddTick(this);
    }

    public void Stop()
    {
        isStoped = true;
        PackageManager.Instance.RemoveTick(this);
    }

    public void Clear()
    {
    }

    public virtual void Tick()
    {
    }
}
