using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RemotePackage;

/// <summary>
/// Makes finished files durable in groups, in the background (a group commit): the files that finish while a sync
/// runs share the next one. On Linux one sync covers a whole file system, so a group of any size costs one sync per
/// file system; elsewhere each file of the group is flushed, all at once. The syncs run on one pool thread at a
/// time; nobody waits for them but what must follow durability (the downloaded flags).
/// </summary>
internal static partial class FileSync
{
    private static readonly object gate = new();
    private static List<Pending> pending = new();
    private static List<Pending> spare = new();
    private static bool running;
    private static volatile bool fileSystemSyncFailed = !OperatingSystem.IsLinux() || IntPtr.Size != 8;

    private readonly record struct Pending(string Path, TaskCompletionSource Done);

    /// <summary>
    /// Completes once the closed file at <paramref name="path"/> (its bytes and its name) is on the storage device.
    /// A failed sync, or a file gone meanwhile, fails the task with the I/O error.
    /// </summary>
    public static Task WhenDurableAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Completions run on the pool: a caller's continuation must not run inside the sync loop.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            pending.Add(new Pending(path, done));
            if (running)
                return done.Task;
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), (object?)null, preferLocal: false);
        return done.Task;
    }

    private static void Drain()
    {
        while (true)
        {
            List<Pending> group;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    running = false;
                    return;
                }
                group = pending;
                pending = spare;
            }
            Exception? failure = null;
            try
            {
                SyncGroup(group);
            }
            catch (Exception e)
            {
                failure = e;
            }
            foreach (var item in group)
            {
                if (failure == null)
                    item.Done.TrySetResult();
                else
                    item.Done.TrySetException(failure);
            }
            group.Clear();
            lock (gate)
                spare = group;
        }
    }

    private static void SyncGroup(List<Pending> group)
    {
        var handles = new SafeFileHandle[group.Count];
        try
        {
            bool writable = fileSystemSyncFailed;
            for (int i = 0; i < group.Count; i++)
                handles[i] = File.OpenHandle(group[i].Path, FileMode.Open, writable ? FileAccess.ReadWrite : FileAccess.Read);
            if (!writable && TrySyncFileSystems(handles))
                return;
            if (!writable)
            {
                // Flushing a file needs a handle that may write it.
                foreach (var handle in handles)
                    handle.Dispose();
                for (int i = 0; i < group.Count; i++)
                    handles[i] = File.OpenHandle(group[i].Path, FileMode.Open, FileAccess.ReadWrite);
            }
            Parallel.ForEach(handles, static handle => RandomAccess.FlushToDisk(handle));
        }
        finally
        {
            foreach (var handle in handles)
                handle?.Dispose();
        }
    }

    /// <summary>One sync per file system the files are on; false when this platform cannot tell or sync them.</summary>
    private static bool TrySyncFileSystems(SafeFileHandle[] handles)
    {
        Span<ulong> synced = stackalloc ulong[4];
        int count = 0;
        try
        {
            foreach (var handle in handles)
            {
                if (!TryGetDevice(handle, out ulong device))
                    return false;
                if (synced[..count].Contains(device))
                    continue;
                if (count == synced.Length)
                    return false;
                Sync(handle);
                synced[count++] = device;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            fileSystemSyncFailed = true;
            return false;
        }
    }

    private static unsafe bool TryGetDevice(SafeFileHandle handle, out ulong device)
    {
        // glibc's struct stat on 64-bit Linux (x86-64 and the generic layout of arm64) begins with the 8-byte st_dev.
        byte* buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fstat((int)handle.DangerousGetHandle(), buffer) != 0)
            {
                device = 0;
                return false;
            }
            device = *(ulong*)buffer;
            return true;
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    private static void Sync(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (syncfs((int)handle.DangerousGetHandle()) != 0)
                throw new IOException("syncfs failed: errno " + Marshal.GetLastPInvokeError());
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fstat(int fd, byte* buffer);
}
