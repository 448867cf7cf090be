/*
 * Tests the preference helpers that keep per-user values apart from global ones in the same engine
 * store. A per-user key is stored as the user id, an underscore and the key, while a global key is
 * stored as given. Tests set the static user id, write through the helper and look up the
 * resulting raw key in PlayerPrefs, or switch users to see which values remain visible. Since the
 * id outlives a test, it is reset before and after each one.
 */
using Engine;
using TestPeers;

namespace RuntimeTests.Foundation.HostAdapter;

public sealed class PlayerPrefsUtilsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    /// <summary>
    /// An id left by another test class would change the stored keys, so each test starts without a
    /// user.
    /// </summary>
    public PlayerPrefsUtilsTests() => PlayerPrefsUtils.UserUID = null;

    public void Dispose()
    {
        PlayerPrefsUtils.UserUID = null;
        engine.Dispose();
    }

    /// <summary>
    /// The underscore stays even without a user, and null and empty give the same key. A per-user
    /// "k" therefore becomes "_k" and cannot collide with the global "k".
    /// </summary>
    [Theory]
    [InlineData("42", "42_k")]
    [InlineData(null, "_k")]
    [InlineData("", "_k")]
    public void PerUserKeysArePrefixedWithTheUserId(string? user, string storedKey)
    {
        PlayerPrefsUtils.UserUID = user;
        PlayerPrefsUtils.SetUserInt("k", 1);
        PlayerPrefsUtils.SetUserString("k", "v");
        // The text was written last under the same key as the integer, so it is what the store now
        // holds.
        Assert.Equal("v", PlayerPrefs.GetString(storedKey));
        Assert.False(PlayerPrefs.HasKey("k"));

        PlayerPrefsUtils.SetUserFloat("f", 2.5f);
        // Cuts the final "k" off the expected key and appends "f": "42_k" becomes "42_f", and "_k"
        // becomes "_f".
        Assert.Equal(2.5f, PlayerPrefs.GetFloat(storedKey[..^1] + "f"));
        Assert.Equal(2.5f, PlayerPrefsUtils.GetUserFloat("f"));
        Assert.Equal("v", PlayerPrefsUtils.GetUserString("k"));
    }

    [Fact]
    public void GlobalKeysAreStoredUnchangedWhateverTheUser()
    {
        PlayerPrefsUtils.UserUID = "42";
        PlayerPrefsUtils.SetGlobalInt("i", 3);
        PlayerPrefsUtils.SetGlobalString("s", "中文");
        PlayerPrefsUtils.SetGlobalFloat("f", 0.5f);
        // Changing the user between writing and reading shows that global values do not depend on
        // the id.
        PlayerPrefsUtils.UserUID = "43";

        Assert.Equal(3, PlayerPrefs.GetInt("i"));
        Assert.Equal(3, PlayerPrefsUtils.GetGlobalInt("i"));
        Assert.Equal("中文", PlayerPrefsUtils.GetGlobalString("s"));
        Assert.Equal(0.5f, PlayerPrefsUtils.GetGlobalFloat("f"));
        Assert.False(PlayerPrefs.HasKey("42_i"));
    }

    [Fact]
    public void AnotherUserSeesTheDefaultsNotTheFirstUsersValues()
    {
        PlayerPrefsUtils.UserUID = "42";
        PlayerPrefsUtils.SetUserInt("k", 1);
        PlayerPrefsUtils.SetUserString("s", "mine");
        PlayerPrefsUtils.UserUID = "43";

        // The lookup is for "43_k", which was not written, so the default applies: 0, or the 9
        // passed in. The global "k" is missing as well, because only "42_k" exists.
        Assert.Equal(0, PlayerPrefsUtils.GetUserInt("k"));
        Assert.Equal(9, PlayerPrefsUtils.GetUserInt("k", 9));
        Assert.Equal("", PlayerPrefsUtils.GetUserString("s"));
        Assert.Equal("d", PlayerPrefsUtils.GetUserString("s", "d"));
        Assert.Equal(0, PlayerPrefsUtils.GetGlobalInt("k"));

        // Switching back finds the first value again; a change of user hides values but deletes
        // nothing.
        PlayerPrefsUtils.UserUID = "42";
        Assert.Equal(1, PlayerPrefsUtils.GetUserInt("k"));
    }

    [Fact]
    public void HasUserKeyTestsTheGlobalFormAndHasGlobalKeyThePerUserForm()
    {
        PlayerPrefsUtils.UserUID = "42";
        PlayerPrefsUtils.SetGlobalInt("g", 1);
        Assert.True(PlayerPrefsUtils.HasUserKey("g"));
        Assert.False(PlayerPrefsUtils.HasGlobalKey("g"));

        PlayerPrefsUtils.SetUserInt("u", 1);
        Assert.True(PlayerPrefsUtils.HasGlobalKey("u"));
        Assert.False(PlayerPrefsUtils.HasUserKey("u"));
    }

    [Fact]
    public void DeletesRemoveOnlyTheirOwnKeyForm()
    {
        // Both forms of one name exist side by side here, as "k" with 1 and "42_k" with 2.
        PlayerPrefsUtils.UserUID = "42";
        PlayerPrefsUtils.SetGlobalInt("k", 1);
        PlayerPrefsUtils.SetUserInt("k", 2);

        PlayerPrefsUtils.DeleteUserKey("k");
        Assert.False(PlayerPrefs.HasKey("42_k"));
        Assert.Equal(1, PlayerPrefsUtils.GetGlobalInt("k"));

        // Writes the per-user value again so that the second delete also starts with both forms
        // present.
        PlayerPrefsUtils.SetUserInt("k", 2);
        PlayerPrefsUtils.DeleteGlobalKey("k");
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal(2, PlayerPrefsUtils.GetUserInt("k"));
    }

    [Fact]
    public void DeleteAllRemovesEveryUsersKeysAndTheGlobalOnes()
    {
        PlayerPrefsUtils.UserUID = "42";
        PlayerPrefsUtils.SetUserInt("k", 1);
        PlayerPrefsUtils.UserUID = "43";
        PlayerPrefsUtils.SetUserInt("k", 1);
        PlayerPrefsUtils.SetGlobalInt("k", 1);

        // Runs while 43 is the current user, yet it also removes the key of user 42 and the global
        // one.
        PlayerPrefsUtils.DeleteAll();

        Assert.False(PlayerPrefs.HasKey("42_k"));
        Assert.False(PlayerPrefs.HasKey("43_k"));
        Assert.False(PlayerPrefs.HasKey("k"));
    }

    [Fact]
    public void SaveWritesThePreferenceFileAtOnce()
    {
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        PlayerPrefsUtils.SetGlobalString("server", "127.0.0.1:9000");
        PlayerPrefsUtils.Save();
        // The engine is still running, so the text can only be in the file because Save wrote it.
        Assert.Contains("127.0.0.1:9000", File.ReadAllText(file));
    }
}

/// <summary>
/// Runs two engines one after the other on the same folder, with the user id managed by hand.
/// </summary>
public class PlayerPrefsUtilsRestartTests
{
    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        var root = Path.Combine(Path.GetTempPath(), "prefs-utils-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessEngine(root))
            {
                PlayerPrefsUtils.UserUID = "42";
                PlayerPrefsUtils.SetUserInt("level", 7);
                PlayerPrefsUtils.SetUserFloat("volume", 0.25f);
                PlayerPrefsUtils.SetGlobalString("lang", "zh");
            }
            // The id is a static field and not a stored preference, so ending the engine does not
            // clear it. Resetting it here imitates a new process.
            PlayerPrefsUtils.UserUID = null;
            using (new HeadlessEngine(root))
            {
                Assert.Equal("zh", PlayerPrefsUtils.GetGlobalString("lang"));
                // Without a user the key is "_level", which does not exist. Only after the id is
                // set again does "42_level" give 7, so a game must set the user before reading
                // per-user values.
                Assert.Equal(0, PlayerPrefsUtils.GetUserInt("level"));
                PlayerPrefsUtils.UserUID = "42";
                Assert.Equal(7, PlayerPrefsUtils.GetUserInt("level"));
                Assert.Equal(0.25f, PlayerPrefsUtils.GetUserFloat("volume"));
            }
        }
        finally
        {
            // This class has no Dispose, so the id is cleared here to keep it from later tests,
            // even when an assertion fails.
            PlayerPrefsUtils.UserUID = null;
            Directory.Delete(root, true);
        }
    }
}
