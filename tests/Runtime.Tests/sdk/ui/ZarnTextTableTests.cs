/*
 * Loads the localization manager with hand-written or missing tables, and with various device
 * languages. WithTable writes the JSON into a temporary resources folder and opens an SDK scope on
 * it; this must happen before GetInstance, which loads the table. The device-language tests open a
 * scope without that folder.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

/// <summary>Text tables other than the shipped one, and the language the device reports.</summary>
public sealed class ZarnTextTableTests : IDisposable
{
    private readonly string resources = Path.Combine(Path.GetTempPath(), "sdk-texts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that don't call WithTable never create the folder, and deleting it then throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(resources, recursive: true); }
        catch (IOException) { }
    }

    private SdkScope WithTable(string? json)
    {
        var folder = Path.Combine(resources, "ZarnSDK", "Localization");
        Directory.CreateDirectory(folder);
        // With null the folder exists but holds no file, which is the missing-table case.
        if (json != null)
            File.WriteAllText(Path.Combine(folder, "Localization.json"), json);
        return new SdkScope(new EngineOptions { ResourcesPath = resources });
    }

    [Fact]
    public void A_member_without_the_language_is_skipped_and_the_later_ones_still_load()
    {
        // B is no object, C lacks the language and D has it as null. Each logs one error and stays
        // unresolved, giving the three errors expected below. C returns its key and not "c": a
        // missing entry doesn't fall back to that member's default. E proves that loading goes on
        // after the bad members.
        using var scope = WithTable("""
            {"A": {"zh-CN": "甲", "default": "a"},
             "B": "not an object",
             "C": {"default": "c"},
             "D": {"zh-CN": null},
             "E": {"zh-CN": "戊", "default": "e"}}
            """);

        ZarnLocalizationManager.GetInstance();

        Assert.Equal(["甲", "B", "C", "D", "戊"], new[] { "A", "B", "C", "D", "E" }.Select(k => ZarnLocalizationManager.GetLocalText(k)));
        Assert.Equal(3, scope.Lines(LogType.Error).Length);
        Assert.All(scope.Lines(LogType.Error), l => Assert.Contains("has no \"zh-CN\" entry", l));
    }

    /// <summary>
    /// The cases are no file, valid JSON whose root is an array, and malformed JSON. Each must log
    /// exactly one error and leave lookups returning the key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[\"a\"]")]
    [InlineData("{ broken")]
    public void A_missing_or_unreadable_table_leaves_every_key_as_itself(string? json)
    {
        using var scope = WithTable(json);

        ZarnLocalizationManager.GetInstance();

        Assert.Equal("CONFIRM", ZarnLocalizationManager.GetLocalText("CONFIRM"));
        Assert.Single(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// Nothing is stored, so GetLanguage has to agree with the device mapping. Spanish has no
    /// mapping of its own and shows the fallback to zh-CN; codes such as "fr" are returned even
    /// though the text table may lack them.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.Spanish, "zh-CN")]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Vietnamese, "vi")]
    public void The_devices_language_maps_to_its_code_and_every_other_to_simplified_chinese(SystemLanguage device, string code)
    {
        using var scope = new SdkScope(new EngineOptions { SystemLanguage = device });

        Assert.Equal(code, ZarnLangCode.GetSystemLanguage());
        Assert.Equal(code, ZarnLocalizationManager.GetLanguage());
    }

    [Fact]
    public void A_stored_language_wins_over_the_device_even_when_the_table_lacks_it()
    {
        using var scope = new SdkScope(new EngineOptions { SystemLanguage = SystemLanguage.English });
        WebGLAdapter.MyPlayerPrefs.SetString(ZarnLocalizationManager.CACHE_LANGUAGE, "ko");

        ZarnLocalizationManager.GetInstance();

        // The text is the default column's, not the English "OK": when the stored "ko" isn't in
        // the table, the device's language isn't tried next.
        Assert.Equal("确定", ZarnLocalizationManager.GetLocalText(ZarnTextCode.CONFIRM));
        Assert.Contains("系统语种：English", scope.Lines(LogType.Error));
    }
}
