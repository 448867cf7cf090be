/*
 * Covers the static preference wrapper in its two states: with the default proxy, where calls
 * reach the engine's PlayerPrefs, and with no proxy at all, where they warn and return zero
 * values. The first state is checked by writing through the wrapper and reading from the engine
 * store. For the second, tests swap the factory's proxy for null and put it back in a finally
 * block. A separate class starts two engines on one folder to show that values outlast a restart.
 */
using Engine;
using TestPeers;
using WebGLAdapter;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class MyPlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Compared character by character, including the spaces at both ends.
    /// </summary>
    private const string NullProxyWarning = " layerPrefsProxy is null ";

    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheDefaultProxyPassesEveryCallToTheEngineStore()
    {
        MyPlayerPrefs.SetInt("i", 3);
        MyPlayerPrefs.SetFloat("f", 1.5f);
        MyPlayerPrefs.SetString("s", "v");

        Assert.Equal(3, PlayerPrefs.GetInt("i"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("v", PlayerPrefs.GetString("s"));
        Assert.True(MyPlayerPrefs.HasKey("s"));

        // Removes one key through the wrapper; "i" must survive until DeleteAll.
        MyPlayerPrefs.DeleteKey("s");
        Assert.False(PlayerPrefs.HasKey("s"));
        Assert.True(PlayerPrefs.HasKey("i"));

        MyPlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("i"));
        Assert.False(MyPlayerPrefs.IsNullProxy());
    }

    [Fact]
    public void GettersOfMissingKeysAnswerTheCallersDefault()
    {
        Assert.Equal(5, MyPlayerPrefs.GetInt("a", 5));
        Assert.Equal(2.5f, MyPlayerPrefs.GetFloat("a", 2.5f));
        Assert.Equal("d", MyPlayerPrefs.GetString("a", "d"));
        // Without a default argument a missing text reads as empty, not null.
        Assert.Equal("", MyPlayerPrefs.GetString("a"));
        Assert.False(MyPlayerPrefs.HasKey("a"));
    }

    [Fact]
    public void SaveWritesThePreferenceFileAtOnce()
    {
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        MyPlayerPrefs.SetString("cdn", "http://127.0.0.1/res");
        MyPlayerPrefs.Save();
        // Reading the file while the engine still runs shows that Save wrote it, not the shutdown.
        Assert.Contains("http://127.0.0.1/res", File.ReadAllText(file));
    }

    /// <summary>
    /// One call per operation with its expected answer. The getters pass a default such as 5 or "d"
    /// but expect 0 or an empty text, since without a proxy the caller's default is ignored.
    /// Setters and deletes return null only to fit the common delegate type.
    /// </summary>
    private static readonly Dictionary<string, (Func<object?> Call, object? Expected)> NullProxyCalls = new()
    {
        ["GetInt"] = (() => MyPlayerPrefs.GetInt("a", 5), 0),
        ["GetFloat"] = (() => MyPlayerPrefs.GetFloat("a", 5f), 0f),
        ["GetString"] = (() => MyPlayerPrefs.GetString("a", "d"), ""),
        ["HasKey"] = (() => MyPlayerPrefs.HasKey("a"), false),
        ["IsNullProxy"] = (() => MyPlayerPrefs.IsNullProxy(), true),
        ["SetInt"] = (() => { MyPlayerPrefs.SetInt("a", 1); return null; }, null),
        ["SetFloat"] = (() => { MyPlayerPrefs.SetFloat("a", 1f); return null; }, null),
        ["SetString"] = (() => { MyPlayerPrefs.SetString("a", "v"); return null; }, null),
        ["DeleteKey"] = (() => { MyPlayerPrefs.DeleteKey("a"); return null; }, null),
        ["DeleteAll"] = (() => { MyPlayerPrefs.DeleteAll(); return null; }, null),
    };

    public static TheoryData<string> NullProxyOperations => new(NullProxyCalls.Keys);

    [Theory]
    [MemberData(nameof(NullProxyOperations))]
    public void WithoutAProxyEachCallWarnsOnceAndAnswersTheZeroValue(string operation)
    {
        var (call, expected) = NullProxyCalls[operation];
        // Puts a value under the key the calls use. A call that slipped through to the engine
        // would return, overwrite or delete this 9.
        PlayerPrefs.SetInt("a", 9);
        // The proxy is held by the factory beyond this test, so it is kept here and restored in
        // the finally block even if an assertion fails.
        var proxy = WebGLPlatformFactory.GetInstance().MPlayerPrefsProxy();
        try
        {
            WebGLPlatformFactory.SetPlayerPrefsProxyForTests(null);
            using var log = new LogCapture();

            Assert.Equal(expected, call());

            // Exactly one line per call; IsNullProxy warns too, although it only asks.
            var warning = Assert.Single(log.Lines);
            Assert.Equal((LogType.Warning, NullProxyWarning), warning);
            Assert.Equal(9, PlayerPrefs.GetInt("a"));
        }
        finally
        {
            WebGLPlatformFactory.SetPlayerPrefsProxyForTests(proxy);
        }
    }

    [Fact]
    public void WithoutAProxySaveIsSilent()
    {
        var proxy = WebGLPlatformFactory.GetInstance().MPlayerPrefsProxy();
        try
        {
            WebGLPlatformFactory.SetPlayerPrefsProxyForTests(null);
            using var log = new LogCapture();
            // Unlike the operations in the table, Save returns without a warning when there is no
            // proxy.
            MyPlayerPrefs.Save();
            Assert.Empty(log.Lines);
        }
        finally
        {
            WebGLPlatformFactory.SetPlayerPrefsProxyForTests(proxy);
        }
    }
}

/// <summary>
/// Kept apart from the class above because each test here starts its own engines on a folder it
/// chooses.
/// </summary>
public class MyPlayerPrefsRestartTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        // A fresh folder name per run keeps values of earlier or parallel runs out.
        var root = Path.Combine(Path.GetTempPath(), "my-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessEngine(root))
            {
                // No Save follows, so the values have to be written by the time the engine is
                // disposed. The float 0.1 and the Chinese text check that the file format loses
                // neither precision nor characters.
                MyPlayerPrefs.SetInt("i", 42);
                MyPlayerPrefs.SetFloat("f", 0.1f);
                MyPlayerPrefs.SetString("s", "中文 text");
            }
            // The store is empty between the two engines, so the values read below come from the
            // disk and not from memory.
            Assert.False(PlayerPrefs.HasKey("i"));
            using (new HeadlessEngine(root))
            {
                Assert.Equal(42, MyPlayerPrefs.GetInt("i"));
                Assert.Equal(0.1f, MyPlayerPrefs.GetFloat("f"));
                Assert.Equal("中文 text", MyPlayerPrefs.GetString("s"));
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
