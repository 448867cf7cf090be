/*
 * Checks that waiting for files to become durable works with few open files, first in a child
 * process under a real descriptor limit, then in this process with FileSync.MaxOpenFiles lowered.
 * The first test needs Linux and bash, and is skipped elsewhere.
 */
using System.Diagnostics;
using System.Reflection;
using RemotePackage;

namespace RuntimeTests.Packages.Download;

/// <summary>The background sync holds only a bounded number of files open, however many finish at once.</summary>
public class FileSyncTests
{
    /// <summary>
    /// Both rows unpack more bundles than the process may have descriptors, so holding one open per
    /// bundle would fail.
    /// </summary>
    [SkippableTheory]
    [InlineData(3000, 256)]
    [InlineData(1500, 1024)]
    public void A_pack_of_thousands_of_bundles_becomes_durable_within_a_small_descriptor_limit(int bundles, int descriptors)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "The descriptor limit is set with bash's ulimit on Linux.");
        string host = typeof(FileSyncTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "WindowHost").Value!;
        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // bash passes the argument after the command text as $0, which keeps the path out of the
        // quoting. The limit set by ulimit carries over to dotnet through exec.
        foreach (var arg in new[] { "-c", $"ulimit -n {descriptors} && exec dotnet \"$0\" --unpack-pack {bundles}", Path.GetFullPath(host) })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        // Read alongside the output, since a child blocked on a full error pipe would never close
        // its output.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(180_000), "the host did not end");

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {output} {errors.Result}");
        Assert.Equal("unpacked " + bundles, output.Trim());
    }

    [Fact]
    public async Task A_group_larger_than_the_open_file_limit_answers_every_file_and_a_gone_one_alone()
    {
        using var dir = new TempDir();
        // The limit is static, so it is restored in the finally block.
        int limit = FileSync.MaxOpenFiles;
        FileSync.MaxOpenFiles = 3;
        try
        {
            var paths = Enumerable.Range(0, 11).Select(i => dir.Combine($"f{i}.ab")).ToArray();
            for (int i = 0; i < paths.Length; i++)
            {
                // Files 2, 6 and 10 are never written; only their tasks may fault.
                if (i % 4 != 2)
                    File.WriteAllBytes(paths[i], [(byte)i]);
            }

            var tasks = paths.Select(FileSync.WhenDurableAsync).ToArray();

            // The empty continuations swallow the faults, so the wait covers every task and throws
            // only on the timeout.
            await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default))).WaitAsync(TimeSpan.FromSeconds(30));
            for (int i = 0; i < tasks.Length; i++)
                Assert.True(tasks[i].IsFaulted == (i % 4 == 2), $"file {i}: {tasks[i].Status}");
        }
        finally
        {
            FileSync.MaxOpenFiles = limit;
        }
    }
}
