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

    /// <summary>
    /// Carries the recorded ids over to a new configuration: each id that <paramref name="carried"/> maps (a kept
    /// package's old id to its new one) is recorded under its new id, every other is dropped. An id still waiting
    /// for its package's data keeps waiting, under its new id, and is written once the data is durable.
    /// </summary>
    internal void ReplaceDownloadedFlags(IReadOnlyDictionary<int, int> carried)
    {
        ArgumentNullException.ThrowIfNull(carried);
        lock (flagLocker)
        {
            // Read here, under the lock, so that a package recorded while the cleanup ran is carried too.
            var recorded = downloadedFlag.Keys.ToArray();
            var waiting = flagsAwaitingDurability.Values.ToArray();
            downloadedFlag.Clear();
            flagsAwaitingDurability.Clear();
            foreach (int id in recorded)
            {
                if (carried.TryGetValue(id, out int newId))
                    downloadedFlag.TryAdd(newId, true);
            }
            foreach (var flag in waiting)
            {
                if (!carried.TryGetValue(flag.Id, out int newId))
                    continue;
                flag.Id = newId;
                flagsAwaitingDurability[newId] = flag;
            }
        }
    }
}
