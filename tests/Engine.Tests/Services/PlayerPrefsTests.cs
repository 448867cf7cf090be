using System.Text;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Services;

public class PlayerPrefsTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using (var engine = new HeadlessEngine(root))
        {
            PlayerPrefs.SetInt("i", 42);
            PlayerPrefs.SetFloat("f", 0.1f);
            PlayerPrefs.SetString("s", "中文 text");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
            engine.Step();
        }
        Assert.False(PlayerPrefs.HasKey("i"));
        using (new HeadlessEngine(root))
        {
            Assert.Equal(42, PlayerPrefs.GetInt("i"));
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("f"));
            Assert.Equal("中文 text", PlayerPrefs.GetString("s"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(7, PlayerPrefs.GetInt("s", 7));
        }
    }

    // Pending changes are saved by the frames: a disk that keeps refusing them is reported once, not once a frame,
    // and a refusal after a save that succeeded is reported again.
    [Fact]
    public void ASaveThatKeepsFailingIsLoggedOncePerCause()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using var engine = new HeadlessEngine(root);
        using var log = new LogCapture();
        string temp = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        // A folder where the file goes: every write is refused the same way, from the frames' worker or from Save.
        Directory.CreateDirectory(temp);
        PlayerPrefs.SetInt("level", 3);
        for (int i = 0; i < 20; i++)
            engine.Step();
        PlayerPrefs.Save();
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));

        Directory.Delete(temp);
        PlayerPrefs.Save();
        Assert.True(File.Exists(temp));
        File.Delete(temp);
        Directory.CreateDirectory(temp);
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Save();
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal)));
        Directory.Delete(temp);
    }

    // After a refused save the frames stop rewriting the file until something changes or two seconds pass; the disk
    // comes back right after the refusal, so the file shows whether a frame tried again. Frames are half a second.
    [Theory]
    [InlineData("nothing", 3, false)]
    [InlineData("nothing", 5, true)]
    [InlineData("set", 1, true)]
    [InlineData("delete key", 1, true)]
    [InlineData("delete all", 1, true)]
    [InlineData("save", 0, true)]
    public void AfterARefusedSaveTheFramesWaitForAChangeOrTwoSeconds(string then, int frames, bool written)
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using var engine = new HeadlessEngine(root);
        using var log = new LogCapture();
        string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(file);
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.SetInt("other", 1);
        engine.Step(0.5);
        PlayerPrefs.Settle();
        Assert.True(log.Contains("Preferences could not be saved", LogType.Error));
        Directory.Delete(file);

        switch (then)
        {
            case "set": PlayerPrefs.SetInt("level", 4); break;
            case "delete key": PlayerPrefs.DeleteKey("other"); break;
            case "delete all": PlayerPrefs.DeleteAll(); break;
            case "save": PlayerPrefs.Save(); break;
        }
        for (int i = 0; i < frames; i++)
            engine.Step(0.5);
        PlayerPrefs.Settle();
        Assert.Equal(written, File.Exists(file));
    }

    // A change made while a refused write of the frames is still under way is not held back by the retry delay: the
    // next frame writes it.
    [Fact]
    public void AChangeMadeWhileARefusedWriteRunsIsWrittenByTheNextFrame()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using var engine = new HeadlessEngine(root);
        using var log = new LogCapture();
        string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(file);
        // Large enough that the worker is still writing when the change below is made.
        PlayerPrefs.SetString("large", new string('x', 4 << 20));
        engine.Step(0.5);
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Settle();
        Assert.True(log.Contains("Preferences could not be saved", LogType.Error));
        Directory.Delete(file);

        engine.Step(0.5);
        PlayerPrefs.Settle();
        Assert.Equal(4, Stored(file, "level"));
    }

    private sealed class SavesOnTheWayOut : MonoBehaviour
    {
        protected override void OnDisable() => PlayerPrefs.SetInt("disabled", 1);

        protected override void OnDestroy() => PlayerPrefs.SetInt("destroyed", 1);
    }

    // The engine's end writes what its objects stored while they were disabled and destroyed on the way out.
    [Fact]
    public void ValuesStoredByObjectsGoingAwayAtTheEnginesEndAreWritten()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using (var engine = new HeadlessEngine(root))
        {
            new GameObject("Leaving").AddComponent<SavesOnTheWayOut>();
            engine.Step();
        }
        using (new HeadlessEngine(root))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("disabled"));
            Assert.Equal(1, PlayerPrefs.GetInt("destroyed"));
        }
    }

    [Fact]
    public void ACrashMidWriteKeepsTheLastSavedValues()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        string file;
        using (new HeadlessEngine(root))
        {
            PlayerPrefs.SetInt("level", 3);
            PlayerPrefs.Save();
            file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        }
        // A write that died half way leaves only a torn temporary file beside the real one, removed at the next start.
        string torn = file + ".4242-7" + TemporaryFile.Suffix;
        File.WriteAllText(torn, "{\"version\":1,\"entries\":{\"level\":{\"type\":\"int\",\"val");
        using (new HeadlessEngine(root))
            Assert.Equal(3, PlayerPrefs.GetInt("level"));
        Assert.False(File.Exists(torn));
    }

    [Fact]
    public void ACorruptFileIsSetAsideNotOverwritten()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, PlayerPrefs.FileName), "not json");
        using var log = new LogCapture();
        using (var engine = new HeadlessEngine(root))
        {
            Assert.False(PlayerPrefs.HasKey("x"));
            PlayerPrefs.SetInt("x", 1);
            engine.Step();
        }
        Assert.True(log.Contains("unreadable", LogType.Error));
        Assert.Equal("not json", File.ReadAllText(Path.Combine(persistent, PlayerPrefs.FileName + ".corrupt")));
    }

    private const string Good = "{\"type\": \"int\", \"value\": 1}";

    // Stored files the engine cannot take, whatever is wrong with them: each is moved aside and the start goes on.
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", "not json"u8.ToArray() },
        { "truncated", "{\"version\": 1, \"entries\": {\"a\": {\"type\": \"int\", \"val"u8.ToArray() },
        { "empty", [] },
        { "a list at the top", "[1, 2]"u8.ToArray() },
        { "no entries", "{\"version\": 1}"u8.ToArray() },
        { "entries a list", "{\"entries\": []}"u8.ToArray() },
        { "an entry that is a number", Entries("\"a\": 5") },
        { "a missing value", Entries("\"a\": {\"type\": \"int\"}") },
        { "a missing type", Entries("\"a\": {\"value\": 1}") },
        { "a type that is a number", Entries("\"a\": {\"type\": 3, \"value\": 1}") },
        { "an unknown type", Entries("\"a\": {\"type\": \"bool\", \"value\": true}") },
        { "an int out of range", Entries("\"a\": {\"type\": \"int\", \"value\": 2147483648}") },
        { "an int with a fraction", Entries("\"a\": {\"type\": \"int\", \"value\": 1.5}") },
        { "a float out of range", Entries("\"a\": {\"type\": \"float\", \"value\": 1e39}") },
        { "a text where an int is", Entries("\"a\": {\"type\": \"int\", \"value\": \"1\"}") },
        { "a number where a text is", Entries("\"a\": {\"type\": \"string\", \"value\": 5}") },
        { "an object where a text is", Entries("\"a\": {\"type\": \"string\", \"value\": {}}") },
        { "invalid UTF-8 in a key", [.. "{\"entries\": {\"ok\": "u8, .. Encoding.UTF8.GetBytes(Good), .. ", \"k"u8, 0xFF, 0xFE, .. "\": "u8, .. Encoding.UTF8.GetBytes(Good), .. "}}"u8] },
        { "invalid UTF-8 in a text", [.. "{\"entries\": {\"a\": {\"type\": \"string\", \"value\": \"x"u8, 0xC3, .. "\"}}}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AStoredFileOfAnyWrongShapeIsMovedAsideAndTheStartGoesOn(string shape, byte[] bytes)
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        var file = Path.Combine(root, "persistent", PlayerPrefs.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        using (var engine = new HeadlessEngine(root))
        {
            Assert.False(PlayerPrefs.HasKey("a"), shape);
            Assert.False(PlayerPrefs.HasKey("ok"), shape);
            PlayerPrefs.SetInt("after", 2);
            engine.Step();
        }
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Preferences file '" + file + "' is unreadable (", StringComparison.Ordinal)
            && l.Message.EndsWith("moved to '" + file + PlayerPrefs.CorruptSuffix + "'.", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(file + PlayerPrefs.CorruptSuffix));
        using (new HeadlessEngine(root))
            Assert.Equal(2, PlayerPrefs.GetInt("after"));
    }

    // Each start that finds an unreadable file keeps it beside the earlier ones, up to ten; then the oldest goes.
    [Fact]
    public void EarlierUnreadableFilesAreKeptNotOverwritten()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        var file = Path.Combine(root, "persistent", PlayerPrefs.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        for (int start = 0; start < 12; start++)
        {
            File.WriteAllText(file, "bad " + start);
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(start));
            using (new HeadlessEngine(root))
            {
            }
        }
        string[] kept = [file + PlayerPrefs.CorruptSuffix, .. Enumerable.Range(1, 9).Select(i => file + PlayerPrefs.CorruptSuffix + "." + i)];
        Assert.Equal(kept.Order(), Directory.GetFiles(Path.GetDirectoryName(file)!, PlayerPrefs.FileName + PlayerPrefs.CorruptSuffix + "*").Order());
        Assert.Equal("bad 10", File.ReadAllText(kept[0]));
        Assert.Equal("bad 11", File.ReadAllText(kept[1]));
        Assert.Equal("bad 2", File.ReadAllText(kept[2]));
        Assert.Equal("bad 9", File.ReadAllText(kept[9]));
    }

    // A setting changed every frame of 1/64 s: the frames write the file at most twice a second (the first change at
    // once, then frame 33, 65, ...); Save and the engine's end write what is pending at once.
    [Theory]
    [InlineData("frames", 32, 1)]
    [InlineData("frames", 33, 33)]
    [InlineData("frames", 64, 33)]
    [InlineData("frames", 65, 65)]
    [InlineData("save", 10, 10)]
    [InlineData("quit", 10, 10)]
    public void ChangesEveryFrameAreWrittenAtMostTwiceASecondAndAtOnceBySaveAndAtQuit(string then, int frames, int onDisk)
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        string file;
        using (var engine = new HeadlessEngine(root))
        {
            file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
            for (int i = 1; i <= frames; i++)
            {
                PlayerPrefs.SetInt("frame", i);
                engine.Step(1d / 64d);
                // Each write done before the next frame, however slow the machine.
                PlayerPrefs.Settle();
            }
            if (then == "frames")
                Assert.Equal(onDisk, Stored(file, "frame"));
            else
                Assert.Equal(1, Stored(file, "frame"));
            if (then == "save")
            {
                PlayerPrefs.Save();
                Assert.Equal(onDisk, Stored(file, "frame"));
            }
        }
        Assert.Equal(then == "frames" ? frames : onDisk, Stored(file, "frame"));
    }

    // A Save made while the frames' write of older values is under way, or about to start: whichever gets to the disk
    // last, the file holds the newer values once both are done.
    [Fact]
    public void ASaveWhileTheFramesWriteOlderValuesLeavesTheNewerOnesOnDisk()
    {
        using var folder = new TestAssets.TempFolder();
        string root = folder.Path;
        using var engine = new HeadlessEngine(root);
        string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        for (int i = 1; i <= 40; i++)
        {
            PlayerPrefs.SetInt("n", 2 * i - 1);
            engine.Step(0.5);
            PlayerPrefs.SetInt("n", 2 * i);
            PlayerPrefs.Save();
            PlayerPrefs.Settle();
            Assert.Equal(2 * i, Stored(file, "n"));
        }
    }

    private static int Stored(string file, string key) =>
        (int)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["entries"]![key]!["value"]!;

    private static byte[] Entries(string inside) => Encoding.UTF8.GetBytes("{\"version\": 1, \"entries\": {\"ok\": " + Good + ", " + inside + "}}");
}
