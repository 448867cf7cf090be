using RemotePackage;

namespace RuntimeTests.Packages.Manager;

/// <summary>Whole-file writes of the cache's own files ("version.txt", the file module's files) from several writers at once.</summary>
public sealed class AtomicWriteTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "atomic-write-" + Guid.NewGuid().ToString("N"));

    public AtomicWriteTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    // Each writer goes through a temporary file of its own: none is refused for a file another is writing, and the
    // file is always one writer's whole text.
    [Fact]
    public void Writers_of_one_file_on_several_threads_all_succeed_and_leave_one_whole_version()
    {
        string file = Path.Combine(dir, "version.txt");
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 64 * 1024)).ToArray();
        using var start = new Barrier(texts.Length);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var writers = texts.Select(text => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < 40; i++)
            {
                try { PackageManager.WriteFileAtomically(file, System.Text.Encoding.ASCII.GetBytes(text)); }
                catch (IOException e) { failures.Enqueue(e); }
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());

        Assert.Empty(failures);
        Assert.Contains(File.ReadAllText(file), texts);
        Assert.Equal(["version.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
