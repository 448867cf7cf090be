/*
 * Checks how the localization manager picks a language, stores it and turns text keys into texts,
 * using the shipped table. Creating the instance reads the stored language, or else the device's,
 * and loads that column of the table, so a test that stores a language does so before its first
 * GetInstance call. SetLanguage then switches the column and writes the code to the player
 * preferences. The last test bypasses the manager and compares the table file with the key
 * constants.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using WebGLAdapter;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnLocalizationManagerTests : SdkScope
{
    [Fact]
    public void The_manager_lives_on_its_own_object_and_loads_the_devices_language_at_once()
    {
        var manager = ZarnLocalizationManager.GetInstance();

        Assert.Same(manager, ZarnLocalizationManager.GetInstance());
        Assert.Equal("(zarnsdk_localization)", manager.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", manager.gameObject.scene?.name);
        Assert.Equal("zh-CN", ZarnLocalizationManager.GetLanguage());
        Assert.Equal("确定", ZarnLocalizationManager.GetLocalText(ZarnTextCode.CONFIRM));
    }

    /// <summary>
    /// Lookup is case-sensitive: "CANCEL" is a key and gets its text, while "confirm" in lower case
    /// is returned as it came, like null and the empty string. Callers can therefore pass server
    /// messages through the same method as keys.
    /// </summary>
    [Theory]
    [InlineData("server says no", "server says no")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("confirm", "confirm")]
    [InlineData("CANCEL", "取消")]
    public void A_text_that_is_no_key_comes_back_unchanged(string? key, string? text)
    {
        ZarnLocalizationManager.GetInstance();

        Assert.Equal(text, ZarnLocalizationManager.GetLocalText(key));
    }

    [Theory]
    [InlineData("EN", "en", "OK")]
    [InlineData("zh-tw", "zh-TW", "確定")]
    [InlineData("en", "en", "OK")]
    public void A_language_set_in_any_case_is_stored_as_the_tables_code_and_takes_effect(string set, string stored, string confirm)
    {
        ZarnLocalizationManager.GetInstance();

        ZarnLocalizationManager.SetLanguage(set);

        // The stored value is the table's spelling, not the caller's: "zh-tw" goes in and "zh-TW"
        // is saved.
        Assert.Equal(stored, MyPlayerPrefs.GetString("Zarn_Language_Code", ""));
        Assert.Equal(stored, ZarnLocalizationManager.GetLanguage());
        Assert.Equal(confirm, ZarnLocalizationManager.GetLocalText(ZarnTextCode.CONFIRM));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void An_unknown_language_is_ignored()
    {
        ZarnLocalizationManager.GetInstance();
        ZarnLocalizationManager.SetLanguage("en");

        ZarnLocalizationManager.SetLanguage("klingon");

        Assert.Equal("en", ZarnLocalizationManager.GetLanguage());
        Assert.Equal("OK", ZarnLocalizationManager.GetLocalText(ZarnTextCode.CONFIRM));
    }

    [Fact]
    public void A_stored_language_the_table_lacks_selects_default_with_three_errors()
    {
        // This has to precede GetInstance, since the language is chosen while the manager is being
        // created.
        MyPlayerPrefs.SetString("Zarn_Language_Code", "fr");

        ZarnLocalizationManager.GetInstance();

        Assert.Equal(
        [
            "系统语言或设置的语言为Localization.son文件中未配置的语种，将使用default配置！请检查配置文件。",
            "缓存语种：fr",
            "系统语种：ChineseSimplified",
        ], Lines(LogType.Error));
        Assert.Equal("确定", ZarnLocalizationManager.GetLocalText(ZarnTextCode.CONFIRM));
    }

    [Fact]
    public void The_shipped_table_gives_every_text_key_in_default_and_every_language_it_configures()
    {
        var path = Path.Combine(ShippedResources, "ZarnSDK", "Localization", "Localization.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Reflection collects the key constants, so a new key is covered without editing this
        // test, apart from the count of 66.
        var keys = typeof(ZarnTextCode).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();
        string[] languages = ["default", "zh-CN", "zh-TW", "en"];

        Assert.Equal(66, keys.Length);
        Assert.All(keys, k => Assert.Equal(k, typeof(ZarnTextCode).GetField(k)!.GetValue(null)));
        // Both sides are sorted and compared as lists, so a key missing from the file, an extra
        // one or a duplicate fails.
        Assert.Equal(keys.Order(), doc.RootElement.EnumerateObject().Select(p => p.Name).Order());
        foreach (var entry in doc.RootElement.EnumerateObject())
            Assert.All(languages, l => Assert.False(string.IsNullOrWhiteSpace(entry.Value.GetProperty(l).GetString()), entry.Name + " " + l));
    }
}
