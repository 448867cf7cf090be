using Engine;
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
