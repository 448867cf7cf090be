using TestPeers;

namespace Engine.Tests.Services;

public class PlayerPrefsTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        var root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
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
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Pending changes are saved every frame: a disk that keeps refusing them is reported once, not once a frame,
    // and a refusal after a save that succeeded is reported again.
    [Fact]
    public void ASaveThatKeepsFailingIsLoggedOncePerCause()
    {
        var root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new HeadlessEngine(root);
            using var log = new LogCapture();
            string temp = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName + ".tmp");
            // A folder where the temporary file goes: every write is refused the same way.
            Directory.CreateDirectory(temp);
            PlayerPrefs.SetInt("level", 3);
            for (int i = 0; i < 20; i++)
                engine.Step();
            PlayerPrefs.Save();
            Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));

            Directory.Delete(temp);
            PlayerPrefs.Save();
            Directory.CreateDirectory(temp);
            PlayerPrefs.SetInt("level", 4);
            PlayerPrefs.Save();
            Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal)));
            Directory.Delete(temp);
        }
        finally
        {
            Directory.Delete(root, true);
        }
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
        var root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new HeadlessEngine(root);
            using var log = new LogCapture();
            string file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
            Directory.CreateDirectory(file + ".tmp");
            PlayerPrefs.SetInt("level", 3);
            PlayerPrefs.SetInt("other", 1);
            engine.Step(0.5);
            Assert.True(log.Contains("Preferences could not be saved", LogType.Error));
            Directory.Delete(file + ".tmp");

            switch (then)
            {
                case "set": PlayerPrefs.SetInt("level", 4); break;
                case "delete key": PlayerPrefs.DeleteKey("other"); break;
                case "delete all": PlayerPrefs.DeleteAll(); break;
                case "save": PlayerPrefs.Save(); break;
            }
            for (int i = 0; i < frames; i++)
                engine.Step(0.5);
            Assert.Equal(written, File.Exists(file));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ACrashMidWriteKeepsTheLastSavedValues()
    {
        var root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file;
            using (new HeadlessEngine(root))
            {
                PlayerPrefs.SetInt("level", 3);
                PlayerPrefs.Save();
                file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
            }
            // A write that died half way leaves only a torn temporary file beside the real one.
            File.WriteAllText(file + ".tmp", "{\"version\":1,\"entries\":{\"level\":{\"type\":\"int\",\"val");
            using (new HeadlessEngine(root))
                Assert.Equal(3, PlayerPrefs.GetInt("level"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ACorruptFileIsSetAsideNotOverwritten()
    {
        var root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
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
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
