using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RemotePackage;

/// <summary>
/// Makes finished files durable in groups, in the background (a group commit): the files that finish while a sync
/// runs share the next one. On Linux one sync covers a whole file system, so a group of any size costs one sync per
/// file system; elsewhere each file of the group is flushed. A group is worked through <see cref="MaxOpenFiles"/>
/// files at a time, so a pack of thousands of bundles never holds thousands of descriptors. One sync runs at a
/// time, and a new one starts at most every <see cref="GroupingTime"/>; nobody waits for them but what must follow
/// durability (the downloaded flags).
/// </summary>
internal static partial class FileSync
{
    // A sync holds the file system's journal, and with it the renames and look-ups in the same folders (the main
    // thread's presence tests among them): files finishing within this time share one.
    private static readonly TimeSpan GroupingTime = TimeSpan.FromMilliseconds(50);

    /// <summary>The default of <see cref="MaxOpenFiles"/>.</summary>
    internal const int DefaultMaxOpenFiles = 64;

    /// <summary>Most files a sync holds open at once (at least 1); the rest of its group waits for the next batch.</summary>
    internal static int MaxOpenFiles = DefaultMaxOpenFiles;

    private static readonly object gate = new();
    private static long lastSyncStart;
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
        _ = Task.Run(DrainAsync);
        return done.Task;
    }

    private static async Task DrainAsync()
    {
        while (true)
        {
            var sinceLast = System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref lastSyncStart));
            if (sinceLast < GroupingTime)
                await Task.Delay(GroupingTime - sinceLast).ConfigureAwait(false);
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
            Volatile.Write(ref lastSyncStart, System.Diagnostics.Stopwatch.GetTimestamp());
            var failures = new Exception?[group.Count];
            try
            {
                SyncGroup(group, failures);
            }
            catch (Exception e)
            {
                Array.Fill(failures, e);
            }
            for (int i = 0; i < group.Count; i++)
            {
                if (failures[i] is { } failure)
                    group[i].Done.TrySetException(failure);
                else
                    group[i].Done.TrySetResult();
            }
            group.Clear();
            lock (gate)
                spare = group;
        }
    }

    /// <summary>Syncs the files of a group, a batch at a time; a file that cannot be opened (gone meanwhile) fails alone.</summary>
    private static void SyncGroup(List<Pending> group, Exception?[] failures)
    {
        int batch = Math.Max(1, MaxOpenFiles);
        var handles = new List<SafeFileHandle>(Math.Min(batch, group.Count));
        var owners = new List<int>(handles.Capacity);
        // Every file of the group was closed before it joined, so one sync of a file system covers the whole group.
        var synced = new List<ulong>(4);
        bool flushEach = fileSystemSyncFailed;
        for (int start = 0; start < group.Count; start += batch)
        {
            int end = Math.Min(group.Count, start + batch);
            try
            {
                if (!flushEach)
                {
                    Open(start, end, FileAccess.Read);
                    if (TrySyncFileSystems(handles, synced))
                        continue;
                    // Flushing a file needs a handle that may write it.
                    Close();
                    flushEach = true;
                }
                Open(start, end, FileAccess.ReadWrite);
                var flushed = new Exception?[handles.Count];
                Parallel.For(0, handles.Count, i =>
                {
                    try { RandomAccess.FlushToDisk(handles[i]); }
                    catch (Exception e) { flushed[i] = e; }
                });
                for (int i = 0; i < handles.Count; i++)
                    failures[owners[i]] ??= flushed[i];
            }
            finally
            {
                Close();
            }
        }

        void Open(int from, int to, FileAccess access)
        {
            for (int i = from; i < to; i++)
            {
                try
                {
                    handles.Add(File.OpenHandle(group[i].Path, FileMode.Open, access));
                    owners.Add(i);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failures[i] = e;
                }
            }
        }

        void Close()
        {
            foreach (var handle in handles)
                handle.Dispose();
            handles.Clear();
            owners.Clear();
        }
    }

    /// <summary>
    /// One sync per file system the files are on that <paramref name="synced"/> does not list yet (it is added to);
    /// false when this platform cannot tell or sync them, or they lie on too many file systems.
    /// </summary>
    private static bool TrySyncFileSystems(List<SafeFileHandle> handles, List<ulong> synced)
    {
        const int MaxFileSystems = 4;
        try
        {
            foreach (var handle in handles)
            {
                if (!TryGetDevice(handle, out ulong device))
                    return false;
                if (synced.Contains(device))
                    continue;
                if (synced.Count == MaxFileSystems)
                    return false;
                Sync(handle);
                synced.Add(device);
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
