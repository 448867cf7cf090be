using Engine;

namespace RemotePackage;

// The cleanup after a version change, run on a pool thread before the manager initialises.
public partial class PackageManager
{
    /// <summary>
    /// Folders under the cache folder (relative, "/"-separated) that a version change leaves alone: files kept
    /// there by others, such as the remote image cache, are not packages of any version.
    /// </summary>
    public List<string> KeptCacheFolders = new();

    /// <summary>The cleanup object, made on first need.</summary>
    public VersionCompare? VersionCompare;

    /// <summary>
    /// Runs the version-change cleanup on the thread pool, then, on the main thread in a later frame, calls
    /// <see cref="OnVersionChanged"/> and <paramref name="action"/>.
    /// </summary>
    public void HandleVersionChanged(RemoteResConfig newResConfig, Action action) =>
        HandleVersionChanged(newResConfig, action, null);

    /// <param name="onFailed">Called on the main thread with the error text when the cleanup could not finish
    /// (the flags file or the configuration copy could not be written); <paramref name="action"/> is then not called.</param>
    internal void HandleVersionChanged(RemoteResConfig newResConfig, Action action, Action<string>? onFailed)
    {
        ArgumentNullException.ThrowIfNull(newResConfig);
        ArgumentNullException.ThrowIfNull(action);
        VersionCompare ??= new VersionCompare();
        var compare = VersionCompare;
        compare.packageManager = this;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                compare.CompareVersionDiff(newResConfig);
            }
            catch (Exception e)
            {
                MainThreadDelayInvoke(() =>
                {
                    Debug.LogError("版本变化清理失败:" + e);
                    onFailed?.Invoke(e.Message);
                });
                return;
            }
            MainThreadDelayInvoke(() =>
            {
                try
                {
                    OnVersionChanged?.Invoke();
                }
                catch (Exception e)
                {
                    Debug.LogError(e);
                }
                action();
            });
        });
    }

    /// <summary>Replaces the recorded ids (the cleanup carries kept packages' flags over to their new ids).</summary>
    internal void ReplaceDownloadedFlags(IEnumerable<int> ids)
    {
        lock (flagLocker)
        {
            // An id still waiting for its data goes with the others: its later append would overwrite a carried id.
            downloadedFlag.Clear();
            flagsAwaitingDurability.Clear();
            foreach (int id in ids)
                downloadedFlag.TryAdd(id, true);
        }
    }
}
