/*
 * Drives start-up through its code step with signed module sets, checking when the game manager
 * takes over and when start-up stops. A test builds a CodeLoadScope from a function that returns
 * its bundles, changes what it needs (a hidden bundle, another key, no dialog opener), and calls
 * RunCodeAndHandOff. It then waits with Until or UntilLogged and asserts on the console, the
 * recorded dialogs and the quit request. Such changes must come before the run, because the code
 * step reads them while it works. Two tables supply the failing sets: MissingCode for sets that
 * are properly signed but give no game module, Refusals for sets that fail the check itself.
 */
using System.Security.Cryptography;
using System.Text;
using BundleBuilder;
using Engine;
using TestPeers;

namespace RuntimeTests.Launcher.Tasks;

public class LoadDllLaunchTaskTests
{
    /// <summary>
    /// Appears only as a line that must be absent: a game module that could not be loaded must not
    /// be reported as loaded.
    /// </summary>
    private const string Loaded = "加载热更代码成功";
    private const string LoadFailed = "加载热更代码失败";
    /// <summary>
    /// The reason follows the colon directly, so a test can look for CheckFailed + reason as one
    /// unbroken piece of a line.
    /// </summary>
    private const string CheckFailed = "热更代码校验失败:";

    /// <summary>
    /// The plain success path. One reference to the game manager's bundle remains after the
    /// hand-off; the retry test expects the same number, so a failed attempt must not leave one
    /// behind.
    /// </summary>
    [Fact]
    public void Code_from_the_bundle_is_checked_and_loaded_before_the_game_manager_wakes_with_its_component_from_it()
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager()]);

        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Completed);

        scope.AssertHandedOff();
        Assert.Empty(scope.Dialogs);
        Assert.Equal(1, scope.Refs("UI/GameManager"));
    }

    /// <summary>
    /// The shader bundle is left out, yet the run must complete. The null check has to stand
    /// between RunCodeAndHandOff and Until, since the game manager exists once the wait is over.
    /// </summary>
    [Fact]
    public void A_missing_shader_bundle_still_completes_its_step_and_nothing_completes_before_the_code_bundle_loaded()
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager(shader: false)]);

        scope.RunCodeAndHandOff();
        Assert.Null(scope.GameManager);
        scope.Until(() => scope.Completed);

        Assert.NotNull(scope.GameManager);
    }

    // Without the game manager nothing takes over: the user is asked, and a confirm after the template is back
    // hands off; a close exits.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_manager_template_that_fails_to_load_opens_the_network_dialog_whose_confirm_loads_it_again(bool confirm)
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager()]);
        // Hidden before the run, so the first load fails although the template is part of the set.
        // That is what lets the test bring it back later, unlike a set built without it.
        scope.Hide("UI/GameManager", away: true);

        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Dialogs.Count > 0);
        // A few more frames after the dialog show that the state holds: a load repeated every
        // frame would open more dialogs and break the Assert.Single below.
        scope.Engine.Frames(5);

        Assert.False(scope.Completed);
        Assert.Null(scope.GameManager);
        Assert.True(scope.Console.Contains("asset加载失败,UI/GameManager/GameManager", LogType.Warning));
        var (text, retry, close) = Assert.Single(scope.Dialogs);
        Assert.Equal(CodeLoadScope.UnavailableText, text);
        // Back before either button is pressed, because the confirm loads at once or soon after
        // and would otherwise meet the same failure.
        scope.Hide("UI/GameManager", away: false);
        if (!confirm)
        {
            close!();
            Assert.True(scope.Engine.Host.QuitRequested);
            return;
        }
        retry!();
        scope.Until(() => scope.Completed);

        scope.AssertHandedOff();
        // Dialogs keeps those already answered, so a single entry means the successful retry
        // opened no second one.
        Assert.Single(scope.Dialogs);
        Assert.Equal(1, scope.Refs("UI/GameManager"));
    }

    /// <summary>
    /// Here the game manager is not in the set at all, so no confirm can succeed. The dialog count
    /// must go from one to two, which shows that a failed retry asks again instead of leaving
    /// start-up silent.
    /// </summary>
    [Fact]
    public void A_game_manager_template_missing_from_the_manifest_asks_again_at_every_confirm()
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager(gameManager: false)]);

        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Dialogs.Count > 0);
        scope.Dialogs[0].Confirm!();
        scope.Until(() => scope.Dialogs.Count > 1);

        Assert.False(scope.Completed);
        Assert.All(scope.Dialogs, d => Assert.Equal(CodeLoadScope.UnavailableText, d.Text));
    }

    /// <summary>
    /// Columns: label, builder of the signed files, lines that must be logged, lines that must not
    /// be, and the dialog's text. The sets are signed as they stand, so they pass the check and
    /// fail later, at loading. The first entry of the logged lines must be one that comes before
    /// the failure line, because the test compares their positions. In the second row
    /// "hotfixassembly.dll" is loaded like a supplementary module, as only the name without
    /// extension marks the game module; in the third the name is right but the eight bytes are no
    /// assembly.
    /// </summary>
    public static TheoryData<string, Func<CodeLoadScope, List<CodeModule>>, string[], string[], string> MissingCode => new()
    {
        {
            "no game module",
            s => s.Sign([new CodeModule("GameShared.dll", GameModules.Shared)]).Files.ToList(),
            ["加载AOT成功 GameShared.dll", LoadFailed], [], CodeLoadScope.UnavailableText
        },
        {
            "the game module's name with an extension is a supplementary module",
            s => s.Sign([new CodeModule("GameShared.dll", GameModules.Shared), new CodeModule("hotfixassembly.dll", GameModules.Game)]).Files.ToList(),
            ["加载AOT成功 hotfixassembly.dll", LoadFailed], [], CodeLoadScope.UnavailableText
        },
        {
            "a signed game module that is no assembly",
            s => s.Sign([new CodeModule("GameShared.dll", GameModules.Shared), new CodeModule("hotfixassembly", [0x4d, 0x5a, 0x90, 0, 3, 0, 0, 0])]).Files.ToList(),
            ["加载AOT成功 GameShared.dll", LoadFailed, "not a .NET assembly"], [Loaded], LoadDllLaunchTask.CheckFailedText
        },
    };

    // Code that could not be had asks for a retry; code that may not run, only to quit.
    [Theory]
    [MemberData(nameof(MissingCode))]
    public void Without_a_loadable_game_module_start_up_stops_at_the_code_step_with_its_dialog(string why,
        Func<CodeLoadScope, List<CodeModule>> files, string[] lines, string[] absent, string dialog)
    {
        using var scope = new CodeLoadScope(s => [CodeLoadScope.DllBundle(files(s)), .. CodeLoadScope.ShaderAndGameManager()]);

        scope.RunCodeAndHandOff();
        scope.UntilLogged(LoadFailed);

        scope.AssertStopped();
        Assert.Equal(dialog, Assert.Single(scope.Dialogs).Text);
        foreach (var line in lines)
            Assert.True(scope.Console.Contains(line), why + ": " + line);
        foreach (var line in absent)
            Assert.False(scope.Console.Contains(line), why + ": " + line);
        // LineOf gives -1 for a line that is not there, which would pass this comparison, so it
        // only means something after the loop above has found lines[0].
        Assert.True(scope.LineOf(lines[0]) < scope.LineOf(LoadFailed));
    }

    /// <summary>
    /// With no code bundle in the set the failure counts as code that could not be had, so the
    /// dialog offers a retry.
    /// </summary>
    [Fact]
    public void Without_the_bundle_Dll_start_up_stops_with_an_error_the_network_dialog_and_registers_nothing()
    {
        using var scope = new CodeLoadScope(_ => CodeLoadScope.ShaderAndGameManager());

        scope.RunCodeAndHandOff();
        scope.UntilLogged(LoadFailed);

        scope.AssertStopped();
        // The fragment carries no module name, so -1 rules out every supplementary module and not
        // just one.
        Assert.Equal(-1, scope.LineOf("加载AOT成功"));
        Assert.Equal(CodeLoadScope.UnavailableText, Assert.Single(scope.Dialogs).Text);
    }

    // The failed load is remembered by the bundle loader; the retry must load the bundle afresh.
    [Fact]
    public void A_Dll_bundle_that_loaded_nothing_is_loaded_afresh_by_the_network_dialogs_confirm()
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager()]);
        // The set holds the bundle, but its first load finds nothing; only so can the same scope
        // succeed later.
        scope.Hide("Dll", away: true);

        scope.RunCodeAndHandOff();
        scope.UntilLogged(LoadFailed);
        var (text, retry, _) = Assert.Single(scope.Dialogs);
        Assert.Equal(CodeLoadScope.UnavailableText, text);
        // Checked before the retry, while start-up is still held at the code step; afterwards the
        // run completes.
        scope.AssertStopped();
        scope.Hide("Dll", away: false);

        retry!();
        scope.Until(() => scope.Completed);

        scope.AssertHandedOff();
        Assert.Single(scope.Dialogs);
    }

    /// <summary>
    /// The first check shows that the failure alone does not quit; only the dialog's close does.
    /// </summary>
    [Fact]
    public void The_network_dialogs_close_exits()
    {
        using var scope = new CodeLoadScope(_ => CodeLoadScope.ShaderAndGameManager());
        scope.RunCodeAndHandOff();
        scope.UntilLogged(LoadFailed);
        Assert.False(scope.Engine.Host.QuitRequested);

        Assert.Single(scope.Dialogs).Close!();

        Assert.True(scope.Engine.Host.QuitRequested);
    }

    /// <summary>
    /// Columns: label, change made to the signed files, key to set in place of the scope's own
    /// (null leaves it), and the reason expected after the check's prefix. The getter makes new key
    /// pairs at each read, so the key texts differ from run to run and no expectation may contain
    /// them.
    /// </summary>
    public static TheoryData<string, Action<List<CodeModule>>, string?, string> Refusals
    {
        get
        {
            // Kept as PEM text because the key objects are disposed here, before any row is used.
            string otherKey, privateKey, p384Key;
            using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                // A valid P-256 public key, but of a pair that signed nothing here: its format
                // passes and only the signature check can refuse it.
                otherKey = k.ExportSubjectPublicKeyInfoPem();
                privateKey = k.ExportPkcs8PrivateKeyPem();
            }
            using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                p384Key = k.ExportSubjectPublicKeyInfoPem();
            // Gives -1 for an unknown name, and indexing with that throws, so a row whose file was
            // renamed fails loudly instead of spoiling nothing.
            static int At(List<CodeModule> files, string name) => files.FindIndex(f => f.Name == name);
            // For rows where the files stay as signed and the key alone is at fault.
            static void Keep(List<CodeModule> files)
            {
            }
            // Each row breaks one thing. XOR with 0x55 changes the last signature byte whatever
            // its value. The edited manifest keeps its old signature, so it fails on the signature
            // before its contents matter. "wrong hash" puts the shared module's bytes under the
            // game module's name: manifest and signature still agree, and the hash comparison has
            // to catch it. The extra module is a loadable one, refused only because the manifest
            // does not list it.
            return new()
            {
                { "bad signature", f => f[At(f, "hotfix.manifest.sig")].Bytes[^1] ^= 0x55, null, "the signature of hotfix.manifest does not verify" },
                {
                    "edited manifest",
                    f => f[At(f, "hotfix.manifest")] = new CodeModule("hotfix.manifest",
                        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(f[At(f, "hotfix.manifest")].Bytes).Replace("GameShared.dll", "Other.dll"))),
                    null, "the signature of hotfix.manifest does not verify"
                },
                { "signed by another key", Keep, otherKey, "the signature of hotfix.manifest does not verify" },
                { "unlisted module", f => f.Insert(0, new CodeModule("Extra.dll", GameModules.Shared)), null, "'Extra.dll' is not listed" },
                { "missing module", f => f.RemoveAt(At(f, "GameShared.dll")), null, "'GameShared.dll', listed in hotfix.manifest, is missing" },
                { "wrong hash", f => f[At(f, "hotfixassembly")] = new CodeModule("hotfixassembly", GameModules.Shared), null, "'hotfixassembly' does not match its hash" },
                { "no manifest", f => f.RemoveAt(At(f, "hotfix.manifest")), null, "hotfix.manifest is missing" },
                { "no signature", f => f.RemoveAt(At(f, "hotfix.manifest.sig")), null, "hotfix.manifest.sig is missing" },
                { "empty key", Keep, "", "no CodeSignPublicKey is set" },
                { "blank key", Keep, " \n", "no CodeSignPublicKey is set" },
                { "private key in the setting", Keep, privateKey, "CodeSignPublicKey is not a PEM \"PUBLIC KEY\"" },
                { "P-384 key", Keep, p384Key, "CodeSignPublicKey is not a PEM \"PUBLIC KEY\"" },
                { "not a key", Keep, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----", "CodeSignPublicKey is not a PEM \"PUBLIC KEY\"" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_set_that_fails_its_check_runs_none_of_its_code_and_shows_the_exit_dialog(string why, Action<List<CodeModule>> spoil, string? key, string reason)
    {
        using var scope = new CodeLoadScope(s =>
        {
            // Signed first and spoiled after, so manifest and signature still describe the
            // untouched set; the other order would sign the damage and let it pass.
            var files = s.Sign(CodeLoadScope.StandardModules()).Files.ToList();
            spoil(files);
            return [CodeLoadScope.DllBundle(files), .. CodeLoadScope.ShaderAndGameManager()];
        });
        if (key != null)
            scope.Launch.CodeSignPublicKey = key;

        scope.RunCodeAndHandOff();
        scope.UntilLogged(CheckFailed);

        scope.AssertStopped();
        Assert.True(scope.Console.Contains(CheckFailed + reason, LogType.Error), why);
        // No supplementary module was loaded either, so the whole set is judged before the first
        // of its modules runs, even when a single file is wrong.
        Assert.Equal(-1, scope.LineOf("加载AOT成功"));
        Assert.Equal(LoadDllLaunchTask.CheckFailedText, Assert.Single(scope.Dialogs).Text);
    }

    /// <summary>
    /// GameShared.dll is dropped after signing, so the manifest lists a file that is missing and
    /// the check fails. Unlike the network dialog, confirm offers no retry here and quits just as
    /// close does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_buttons_of_the_check_dialog_quit(bool confirm)
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files.Where(f => f.Name != "GameShared.dll")), .. CodeLoadScope.ShaderAndGameManager()]);
        scope.RunCodeAndHandOff();
        scope.UntilLogged(CheckFailed);
        var dialog = Assert.Single(scope.Dialogs);
        Assert.False(scope.Engine.Host.QuitRequested);

        (confirm ? dialog.Confirm : dialog.Close)!();

        Assert.True(scope.Engine.Host.QuitRequested);
    }

    [Fact]
    public void Without_a_dialog_window_the_check_dialogs_text_reaches_the_log()
    {
        using var scope = new CodeLoadScope(s =>
            [CodeLoadScope.DllBundle(s.Sign(CodeLoadScope.StandardModules()).Files), .. CodeLoadScope.ShaderAndGameManager()]);
        // The opener is reached through the type and not through the scope, so it is cleared after
        // the scope is built and before the run that needs a dialog.
        BootDialog.Opener = null;
        scope.Launch.CodeSignPublicKey = "";

        scope.RunCodeAndHandOff();
        scope.UntilLogged(CheckFailed);

        Assert.True(scope.Console.Contains(SimpleDialogWindow.NoInstanceLine, LogType.Error));
    }
}
