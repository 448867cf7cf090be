/*
 * Checks that SecureStore seals texts under a key file private to the user, and that a value it
 * cannot open reads as null instead of throwing. The store is static, so its folder and the key it
 * holds in memory are shared state: the constructor points it at a fresh temporary folder and
 * Dispose resets it. Forget drops the key in memory, so the next call has to go back to the key
 * file, which is how the tests stand in for a new run. A test that alters the key file by hand
 * does so before Forget, and opens its LogCapture before the store call that loads the key and
 * warns.
 */
using TestPeers;

namespace Engine.Tests.Services;

public sealed class SecureStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder and no key carries over from another case.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "secure-store-" + Guid.NewGuid().ToString("N"));

    public SecureStoreTests() => Use("install-a");

    public void Dispose()
    {
        // The static store would otherwise keep pointing at the folder deleted below and hold its
        // key into the next test.
        SecureStore.Folder = null;
        SecureStore.Forget();
        // A test that never writes leaves no root behind; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Switches the static store to the folder of one installation and returns that path. It
    /// creates nothing on disk and does not call Forget.
    /// </summary>
    private string Use(string install)
    {
        var dir = Path.Combine(root, install, "GameClient");
        SecureStore.Folder = dir;
        return dir;
    }

    [Theory]
    [InlineData("")]
    [InlineData("eyJhbGciOi.eyJleHAiOjE3MDB9.c2ln")]
    [InlineData("登录令牌 🙂 with spaces, commas and = signs")]
    public void Sealed_texts_come_back_and_do_not_show_what_they_hold(string text)
    {
        var a = SecureStore.Protect(text);
        // Sealing the same text twice must give different strings, so equal texts cannot be
        // recognised by comparing their sealed values.
        var b = SecureStore.Protect(text);

        Assert.Equal(text, SecureStore.Unprotect(a));
        Assert.NotEqual(a, b);
        Assert.StartsWith("ss1:", a);
        // Each string contains the empty string, so DoesNotContain would fail for the empty case.
        if (text.Length > 0)
            Assert.DoesNotContain(text, a);
    }

    /// <summary>
    /// Flips the lowest bit of one byte in the decoded value. A negative index counts from the end,
    /// so -1 picks the last byte; the cases touch the start, a byte further in and the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-1)]
    public void One_flipped_byte_reads_as_absent(int index)
    {
        var value = SecureStore.Protect("token");
        var bytes = Convert.FromBase64String(value["ss1:".Length..]);
        bytes[index < 0 ? bytes.Length + index : index] ^= 0x01;

        Assert.Null(SecureStore.Unprotect("ss1:" + Convert.ToBase64String(bytes)));
    }

    /// <summary>
    /// Covers null, empty, plain text without the prefix, the prefix with nothing after it, text
    /// that is not base64, a value of only three decoded bytes, and another prefix. Each must give
    /// null without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("token")]
    [InlineData("ss1:")]
    [InlineData("ss1:not base64!")]
    [InlineData("ss1:AAAA")]
    [InlineData("ss2:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void Foreign_values_read_as_absent(string? value) => Assert.Null(SecureStore.Unprotect(value));

    [Fact]
    public void A_value_of_another_installation_reads_as_absent()
    {
        var mine = SecureStore.Protect("token");
        // Changing the folder is enough to change the key, without Forget: the value fails under
        // install-b and opens again once the folder is set back.
        Use("install-b");
        Assert.Null(SecureStore.Unprotect(mine));
        Use("install-a");
        Assert.Equal("token", SecureStore.Unprotect(mine));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_is_kept_across_runs_in_a_file_only_the_user_may_read()
    {
        var dir = SecureStore.KeyFolder;
        var value = SecureStore.Protect("token");
        var keyFile = Path.Combine(dir, SecureStore.KeyFileName);
        var keyBytes = File.ReadAllBytes(keyFile);

        // After this, Unprotect can succeed only with the key read back from disk. A newly made
        // key would fail to open the value and would change the file's bytes.
        SecureStore.Forget();

        Assert.Equal("token", SecureStore.Unprotect(value));
        Assert.Equal(keyBytes, File.ReadAllBytes(keyFile));
        Assert.Equal(32, keyBytes.Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Compares the whole folder listing, so a temporary file left over from writing the key
        // would fail the test.
        Assert.Equal(new[] { SecureStore.KeyFileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_and_old_values_read_as_absent()
    {
        var value = SecureStore.Protect("token");
        // Three bytes instead of the 32 of a whole key. Forget must follow, since the good key
        // still in memory would open the value and the damage would go unnoticed.
        File.WriteAllBytes(Path.Combine(SecureStore.KeyFolder, SecureStore.KeyFileName), [1, 2, 3]);
        SecureStore.Forget();
        using var log = new LogCapture();

        Assert.Null(SecureStore.Unprotect(value));
        Assert.True(log.Contains("is damaged", LogType.Warning));
        // The store must recover by itself: a new key is made, new values work with it, and the
        // file is back to 32 bytes.
        Assert.Equal("again", SecureStore.Unprotect(SecureStore.Protect("again")));
        Assert.Equal(32, File.ReadAllBytes(Path.Combine(SecureStore.KeyFolder, SecureStore.KeyFileName)).Length);
    }

    [Fact]
    public void Without_a_writable_folder_values_work_for_this_run_only()
    {
        // A plain file stands where the parent folder should be, so creating the key folder fails
        // whatever rights the user running the test has.
        var file = Path.Combine(root, "a-file");
        Directory.CreateDirectory(root);
        File.WriteAllText(file, "");
        SecureStore.Folder = Path.Combine(file, "GameClient");
        using var log = new LogCapture();

        var value = SecureStore.Protect("token");

        Assert.Equal("token", SecureStore.Unprotect(value));
        Assert.True(log.Contains("could not be used", LogType.Warning));
        // The key existed only in memory, so dropping it makes the value unreadable for good.
        SecureStore.Forget();
        Assert.Null(SecureStore.Unprotect(value));
    }

    [Fact]
    public void The_default_folder_is_the_products_configuration_folder()
    {
        var config = Path.Combine(root, "config");
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block, even when the assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            using var engine = new HeadlessEngine(options: new EngineOptions { CompanyName = "Zarn Games", ProductName = "Mobile/Game" });
            // With no folder set, the path comes from the engine's options, so the engine must be
            // alive here. The space and the slash in the names both become underscores; a slash
            // left in would add a folder level.
            SecureStore.Folder = null;
            Assert.Equal(Path.Combine(config, "Zarn_Games", "Mobile_Game"), SecureStore.KeyFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before);
        }
    }

    /// <summary>
    /// Mode 0600 for the key file; the folder below adds the execute bit, giving 0700, because
    /// entering a folder needs it.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;

    /// <summary>
    /// Each row holds the failure text, the mode given to the file, the mode given to the folder,
    /// and whether a warning is expected. The third row loosens only the folder and the last
    /// loosens nothing, so it must stay silent.
    /// </summary>
    public static TheoryData<string, UnixFileMode, UnixFileMode, bool> KeyModes => new()
    {
        { "a key file every user may read", Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead, PrivateFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute, true },
        { "a key file its group may write", Private | UnixFileMode.GroupWrite, PrivateFolder, true },
        { "a folder others may enter", Private, PrivateFolder | UnixFileMode.OtherExecute, true },
        { "a private key file in a private folder", Private, PrivateFolder, false },
    };

    [Theory]
    [MemberData(nameof(KeyModes))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_existing_key_file_open_to_others_is_tightened_with_one_warning_and_kept(string why, UnixFileMode file, UnixFileMode folder, bool warned)
    {
        var value = SecureStore.Protect("token");
        var dir = SecureStore.KeyFolder;
        var keyFile = Path.Combine(dir, SecureStore.KeyFileName);
        var key = File.ReadAllBytes(keyFile);
        // Protect has already made the file and folder private, so the modes are loosened
        // afterwards, to look like a key found on disk.
        File.SetUnixFileMode(keyFile, file);
        File.SetUnixFileMode(dir, folder);
        using var log = new LogCapture();

        // Two rounds of loading: the first tightens the modes and may warn, the second finds them
        // already private. A count of exactly one therefore also shows that the warning does not
        // repeat.
        SecureStore.Forget();
        Assert.Equal("token", SecureStore.Unprotect(value));
        SecureStore.Forget();
        Assert.Equal("token", SecureStore.Unprotect(value));

        Assert.Equal(key, File.ReadAllBytes(keyFile));
        Assert.Equal(Private, File.GetUnixFileMode(keyFile));
        Assert.Equal(PrivateFolder, File.GetUnixFileMode(dir));
        Assert.True((warned ? 1 : 0) == log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("was open to other users", StringComparison.Ordinal)), why);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_file_that_is_a_symbolic_link_is_not_used(bool targetExists)
    {
        var value = SecureStore.Protect("token");
        var dir = SecureStore.KeyFolder;
        var keyFile = Path.Combine(dir, SecureStore.KeyFileName);
        var elsewhere = Path.Combine(root, "chosen-by-someone-else.key");
        // Moving the key leaves a link to the real, matching key; deleting it leaves a link to
        // nothing.
        if (targetExists)
            File.Move(keyFile, elsewhere);
        else
            File.Delete(keyFile);
        File.CreateSymbolicLink(keyFile, elsewhere);
        byte[]? before = targetExists ? File.ReadAllBytes(elsewhere) : null;
        SecureStore.Forget();
        using var log = new LogCapture();

        // Null even when the link leads to the right key, which shows that the link was not
        // followed.
        Assert.Null(SecureStore.Unprotect(value));
        Assert.Equal("this run", SecureStore.Unprotect(SecureStore.Protect("this run")));

        Assert.True(log.Contains("is a symbolic link and is not used", LogType.Warning));
        Assert.True(PrivateFiles.IsLink(keyFile));
        // A dangling link must not cause its target to be created, and the link itself stays in
        // place, so the new key lives only in memory.
        Assert.Equal(targetExists, File.Exists(elsewhere));
        if (before != null)
            Assert.Equal(before, File.ReadAllBytes(elsewhere));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Folders_made_for_the_key_are_private_whatever_the_umask()
    {
        string dir = Use(Path.Combine("made", "by", "the", "store"));
        // A umask of 0 removes no permission bits, so private modes can come only from the store
        // itself. The old mask is back before the assertions run.
        using (ProcessUmask.Set(0))
            SecureStore.Protect("token");

        // Walks up from GameClient through store, the, by and made, and stops before root. The
        // loop ends because dir lies beneath root.
        for (string at = dir; at != root; at = Path.GetDirectoryName(at)!)
            Assert.True(PrivateFolder == File.GetUnixFileMode(at), at + ": " + File.GetUnixFileMode(at));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(dir, SecureStore.KeyFileName)));
    }
}
