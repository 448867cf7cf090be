using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

public partial class AbManager
{
    /// <summary>
    /// Frees every bundle nobody uses: empties the recycle bin, then unloads and forgets every record without
    /// references, waiting callbacks, waiting dependents or a load in flight. Unloading a record releases its
    /// references on its dependencies, so an unused chain goes in one call. A record still in use stays, so no
    /// callback is lost and a later load never opens the bundle's file a second time.
    /// </summary>
    public void ReleaseUnusedResources()
    {
        ClearRecycleBin();
        var unused = new List<AbInfo>();
        bool removed;
        do
        {
            removed = false;
            foreach (var info in mAbDict.Values)
            {
                if (ResourceManager.SHOW_LOG)
                    FoundationLog.Info("AbManager.ReleaseUnusedResources, AbInfo, Path=", info.Path, "RefCount=" + info.RefCount);
                if (info.RefCount <= 0 && !info.InUse)
                    unused.Add(info);
            }
            foreach (var info in unused)
            {
                if (info.RefCount > 0 || info.InUse)
                    continue;
                if (ResourceManager.SHOW_LOG)
                    FoundationLog.Info("AbManager.ReleaseUnusedResources, Remove AbInfo, Path=", info.Path);
                info.Release();
                mAbDict.Remove(info.Path);
                mAbRecycleBin.Remove(info.Path);
                removed = true;
            }
            unused.Clear();
        }
        while (removed);
    }

    /// <summary>
    /// Drops all references of the named bundles ('|'-separated) and releases them (at once or through the bin), then
    /// reloads the manifest. Names without a record are skipped.
    /// </summary>
    public void Unload(string paths, bool ifReleaseImmediate)
    {
        if (ResourceManager.SHOW_LOG)
            FoundationLog.Debug("ABManager.Unload, paths=", paths);
        if (!string.IsNullOrEmpty(paths))
        {
            foreach (var name in paths.Split('|'))
            {
                if (!mAbDict.TryGetValue(name, out var info))
                    continue;
                info.ClearRefCount(ifReleaseImmediate);
                if (ResourceManager.SHOW_LOG)
                    FoundationLog.Debug("ABManager.Unload OK, path=", name);
            }
        }
        if (FoundationLog.IsInfo())
            FoundationLog.Info(GetType().FullName + ", ResetManifestData");
        manifest = null;
        Init();
    }
}
