/*
 * Starts real player processes on data folders that are unusable, already in use, or contested by
 * two players at once, and judges them by exit code and output lines. Unusable prepares each kind
 * of bad folder and skips the case where the machine cannot provide it. Every wait is first
 * bounded by Patience, and only then is the exit code read, so a hung player fails the test
 * instead of blocking it. Whatever a test leaves in the temporary folder or in the owned list is
 * cleared by Dispose.
 */
using System.Text.Json.Nodes;
using SampleContent;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// The data folder: one player at a time (a second is refused with one line, exit code 4, and never touches the
/// first one's files), and a folder that cannot be created or written ends the start with one line and exit code 2,
/// no stack trace, whichever way it fails.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Part of the refusal line, shared by the tests that expect one player to turn another away.
    /// </summary>
    private const string InUse = "is in use by another process";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-data-folder-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Mounted disks, kept here because they must outlast the method that makes them and be
    /// released after the test.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    public DataFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        foreach (var o in owned)
            o.Dispose();
        // A folder left without write permission is emptied only once it has it again.
        foreach (string d in Directory.EnumerateDirectories(dir))
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Last, since the recursive delete needs the permissions restored above.
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each text is also a case label in Unusable, so a change here has to be made there too.
    /// </summary>
    public static TheoryData<string> UnusableFolders => new()
    {
        "a folder to be made under a regular file",
        "a regular file",
        "an empty read-only disk",
        "a folder to be made on a read-only disk",
        "a folder without write permission",
    };

    /// <summary>
    /// Skippable because some kinds depend on the machine: a mount may not be possible, and root is
    /// not held back by folder permissions.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_created_or_written_is_one_line_and_exit_code_2(string kind)
    {
        string data = Unusable(kind);

        using var player = PlayerProcess.Start("--headless", "--frames", "1", "--data", data);

        Assert.True(player.WaitForExit(Patience), "the player did not exit:\n" + player.Output);
        Assert.True(player.WaitForExit() == 2, player.Output);
        // Only lines naming the folder are counted, so other output is allowed, but the complaint
        // itself may appear just once.
        string line = Assert.Single(player.Lines, l => l.Contains(data, StringComparison.Ordinal));
        Assert.StartsWith($"Player: The data folder '{data}' cannot be created or written: ", line, StringComparison.Ordinal);
        // Stack frames are indented and start with "at ", hence the trim; the second test catches
        // an exception's type name in any letter case.
        Assert.DoesNotContain(player.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_second_player_on_a_folder_in_use_is_refused_and_the_folder_is_free_again_once_the_first_is_killed()
    {
        string data = Path.Combine(dir, "data");
        // The awaited text never appears, so this player keeps running and holding the folder
        // until it is killed below.
        using var first = PlayerProcess.Start("--headless", "--until", "a line never logged", "--data", data);
        // The boot's first step has begun: the engine, and with it the folder's lock, is up.
        Assert.True(first.WaitForLine("InitSDK"), first.Output);
        using (var second = PlayerProcess.Start("--headless", "--frames", "1", "--data", data))
        {
            Assert.True(second.WaitForExit(Patience), "the second player did not exit:\n" + second.Output);
            Assert.True(second.WaitForExit() == Program.DataFolderInUseExit, second.Output);
            // Stricter than for an unusable folder: the refusal must be the only line the second
            // player prints.
            string line = Assert.Single(second.Lines);
            Assert.StartsWith($"Player: The data folder '{data}' {InUse}.", line, StringComparison.Ordinal);
        }
        first.Kill();
        // Exit code 0 here shows that the lock does not outlive a killed holder, so nobody has to
        // clear it by hand.
        using var third = PlayerProcess.Start("--headless", "--frames", "1", "--data", data);
        Assert.True(third.WaitForExit(Patience), "the third player did not exit:\n" + third.Output);
        Assert.True(third.WaitForExit() == 0, third.Output);
    }

    // Two players started together on an empty folder, ten times: each reaches the first screen or is refused with
    // its line, in seconds; the stored settings of every player that ran are whole.
    [NginxFact]
    public void Two_players_started_together_on_one_empty_folder_each_reach_the_first_screen_or_are_refused()
    {
        using var road = new FaultRoad();
        for (int pair = 0; pair < 10; pair++)
        {
            // Renewed for each pair, before either start; otherwise later pairs would find the
            // settings stored by earlier ones.
            road.FreshData();
            using var a = road.Start("--until", SampleContentBuild.ReadyLine);
            using var b = road.Start("--until", SampleContentBuild.ReadyLine);
            // May end at 1 or 2: both succeed when one player has finished before the other needs
            // the folder. Zero would mean that each kept the other out.
            int reached = 0;
            foreach (var player in new[] { a, b })
            {
                // The players are awaited in turn while both run, so the second can have up to
                // about twice Patience.
                Assert.True(player.WaitForExit(Patience), $"pair {pair}: a player did not exit:\n" + player.Output);
                int code = player.WaitForExit();
                if (code == 0)
                {
                    Assert.Contains(player.Lines, l => l.Contains(SampleContentBuild.ReadyLine, StringComparison.Ordinal));
                    reached++;
                }
                else
                {
                    Assert.True(code == Program.DataFolderInUseExit, $"pair {pair}: exit {code}\n" + player.Output);
                    Assert.Contains(player.Lines, l => l.StartsWith($"Player: The data folder '{road.Data}' {InUse}.", StringComparison.Ordinal));
                }
                Assert.DoesNotContain(player.Lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
            }
            Assert.True(reached >= 1, $"pair {pair}: neither player ran");
            // Parse throws on text that is cut short, so a half-written file fails here before its
            // entries are looked at.
            var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(road.Data, "persistent", "prefs.json")))!;
            Assert.NotNull(prefs["entries"]!["current_pack_version"]);
            // Neither a file moved aside as unreadable nor a temporary file left over.
            Assert.Equal(["prefs.json"], Directory.GetFiles(Path.Combine(road.Data, "persistent"), "prefs.json*").Select(Path.GetFileName));
        }
    }

    /// <summary>
    /// Returns a path the player cannot use as its data folder. Under a regular file or on the
    /// read-only disk, the "data" variants name a folder that does not exist yet, so creation
    /// fails; the others already exist and fail at use.
    /// </summary>
    private string Unusable(string kind)
    {
        switch (kind)
        {
            case "a folder to be made under a regular file":
            {
                string file = Path.Combine(dir, "file");
                File.WriteAllText(file, "a file, not a folder");
                return Path.Combine(file, "data");
            }
            case "a regular file":
            {
                string file = Path.Combine(dir, "file");
                File.WriteAllText(file, "a file, not a folder");
                return file;
            }
            case "an empty read-only disk":
            case "a folder to be made on a read-only disk":
            {
                var disk = TmpfsDisk.TryMount(1024 * 1024, out string? why, readOnly: true);
                // TryMount gives null when it cannot mount, with the reason in why, which becomes
                // the skip message.
                Skip.If(disk == null, why);
                owned.Add(disk);
                return kind == "an empty read-only disk" ? disk.Path : Path.Combine(disk.Path, "data");
            }
            // Takes the kind without write permission and any text not matched above, so a new
            // kind needs its own case or it would silently repeat this one.
            default:
            {
                Skip.If(Environment.IsPrivilegedProcess, "root writes into a folder without write permission");
                string folder = Path.Combine(dir, "read-only");
                Directory.CreateDirectory(folder);
                // Read and execute still let the folder be listed and entered; only making entries
                // in it is denied.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return folder;
            }
        }
    }
}
