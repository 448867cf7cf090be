/*
 * Covers three areas: how the settings asset overrides the built-in defaults, what the app
 * information contains, and how account deletion answers. Each test runs the engine on its own
 * copy of the shipped resources, so it can overwrite or add settings assets without touching the
 * others. An asset has to be written before the configuration manager is first used, because the
 * manager keeps what it has loaded until Reset. The later tests start the SDK with a fake channel
 * and wait for its events.
 */
using Engine;
using StandIns;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

/// <summary>The SDK settings asset, the app information and account deletion.</summary>
public sealed class ZarnConfigTests : SdkCoreScope
{
    /// <summary>
    /// Static because the folder is made while the base constructor's argument is evaluated, when
    /// instance fields cannot be reached yet. The constructor body then copies it into the instance
    /// field.
    /// </summary>
    private static string? preparedFolder;
    private readonly string resources;

    public ZarnConfigTests()
        : base(new EngineOptions { ResourcesPath = PrepareResources() })
    {
        resources = preparedFolder!;
    }

    public override void Dispose()
    {
        // The engine is shut down before its resource folder is deleted. A folder that cannot be
        // removed is left in the temp directory instead of failing the test.
        base.Dispose();
        try { Directory.Delete(resources, recursive: true); }
        catch (IOException) { }
    }

    // The shipped resources, in a folder of this test's own that it may add settings assets to.
    private static string PrepareResources()
    {
        preparedFolder = Path.Combine(Path.GetTempPath(), "sdk-resources-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(ShippedResources, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(preparedFolder, Path.GetRelativePath(ShippedResources, file));
            // File.Copy does not create folders, so each file's parent is made first; for an
            // existing one this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return preparedFolder;
    }

    /// <summary>
    /// Takes the fields as raw JSON and wraps them in the asset format. A name that already exists
    /// is overwritten, so a test that uses the default name replaces the shipped settings.
    /// </summary>
    private void Asset(string name, string fields) =>
        File.WriteAllText(Path.Combine(resources, name + ".asset.json"), "{\"type\":\"ZarnSpace.ZarnConfigScriptable\",\"fields\":" + fields + "}");

    [Fact]
    public void The_shipped_settings_asset_is_read_whole()
    {
        var config = ZarnConfigManager.Instance;

        Assert.True(config.isEnableScriptableObj);
        Assert.Equal(("http://127.0.0.1:8090", "1", true, false), (config.GetDomain(), config.GetChannelId(), config.IsLandscape(), config.IsInHouse()));
        var miniGame = config.GetConfig().miniGame;
        Assert.Equal(WxEnvType.DEBUG, miniGame.wxPay.ENV);
        Assert.True(miniGame.taConfig.AUTO_TRACK_APP_SHOW);
        Assert.EndsWith("/v1.3/", miniGame.Txad.GDT_URL);
    }

    [Fact]
    public void A_switched_off_asset_leaves_the_static_defaults()
    {
        Asset(ZarnConfigManager.DefaultAssetName, "{\"isEnableScriptableObject\":false,\"channelId\":\"7\",\"isLandscape\":false,\"domain\":\"http://other\"}");
        var config = ZarnConfigManager.Instance;

        Assert.Equal(("1", true, ZarnConfig.domain), (config.GetChannelId(), config.IsLandscape(), config.GetDomain()));
        // The switch affects only the getters. The asset itself is still loaded, and GetConfig
        // shows its channel id "7" while GetChannelId answers "1".
        Assert.Equal("7", config.GetConfig().channelId);
    }

    [Theory]
    [InlineData(true, "OtherSalt0123456789")]
    [InlineData(false, "ZarnRealName2024Key")]
    public void The_real_name_salt_is_a_setting_of_the_asset_with_the_built_in_default(bool enabled, string salt)
    {
        // Both rows write the same salt into the asset and only the switch differs, so the switch
        // alone decides between it and the default.
        Asset(ZarnConfigManager.DefaultAssetName, "{\"isEnableScriptableObject\":" + (enabled ? "true" : "false") + ",\"realNameSalt\":\"OtherSalt0123456789\"}");

        Assert.Equal(salt, ZarnConfigManager.Instance.GetRealNameSalt());
        Assert.Equal("ZarnRealName2024Key", ScriptableObject.CreateInstance<ZarnConfigScriptable>().realNameSalt);
    }

    [Fact]
    public void The_boot_component_names_the_asset_and_a_missing_one_leaves_the_defaults()
    {
        // The enable switch is not mentioned, and the values still apply: an asset counts as
        // enabled unless it says otherwise.
        Asset("PortraitConfig", "{\"channelId\":\"1001\",\"isLandscape\":false,\"ChannelArgs\":[{\"key\":\"k\",\"value\":\"v\"}]}");
        var launch = new GameObject("Launch").AddComponent<RuntimeTests.Launcher.BareLaunch>();
        launch.zarnSDKConfig = "PortraitConfig";
        DefaultChannel = new FakeChannel();
        Start();

        Assert.Equal(("1001", false), (ZarnConfigManager.Instance.GetChannelId(), ZarnConfigManager.Instance.IsLandscape()));
        Assert.Equal("v", ZarnConfigManager.Instance.GetConfig().ChannelArgs.Single().value);
        // The SDK's views follow the asset's orientation.
        Assert.Equal(new Vector2(720, 1280), ZarnUI.GetInstance().GetRootCanvas().GetComponent<CanvasScaler>()!.referenceResolution);

        // Drops the loaded settings; without it the next access would still answer from
        // PortraitConfig.
        ZarnConfigManager.Reset();
        launch.zarnSDKConfig = "NoSuchConfig";
        // The last value tells this case from a loaded asset: the defaults apply and the manager
        // reports that no asset is in force.
        Assert.Equal(("1", true, false), (ZarnConfigManager.Instance.GetChannelId(), ZarnConfigManager.Instance.IsLandscape(), ZarnConfigManager.Instance.isEnableScriptableObj));
        Assert.True(Console.Contains("\"NoSuchConfig\" could not be loaded"));
    }

    /// <summary>
    /// Only the root answer varies between rows; the rest is fixed so that the expected JSON can be
    /// spelled out.
    /// </summary>
    private sealed class Tools(bool root) : IAppInfoTools
    {
        public string GetCarrierType() => "宽带";
        public string GetNetworkType() => "wifi";
        public int GetVersionCode() => 12;
        public bool IsRoot() => root;
        public bool IsJailbreak() => false;
    }

    /// <summary>
    /// In the null row no tools are installed, and their entries must then be present with empty
    /// text instead of being left out.
    /// </summary>
    [Theory]
    [InlineData(null, "", "", "", "")]
    [InlineData(false, "\\u5bbd\\u5e26", "wifi", "12", "0")]
    [InlineData(true, "\\u5bbd\\u5e26", "wifi", "12", "1")]
    public void The_app_information_lists_device_app_and_tool_values_in_order(bool? root, string carrier, string network, string code, string isRoot)
    {
        if (root is { } r)
            ZarnSDKServices.AppInfoTools = new Tools(r);
        DefaultChannel = new FakeChannel();
        Start();

        ZarnSDK.GetAppInfo();
        var info = ZarnJson.DeserializeObject(Await(ZarnSDKCode.Get_App_Info_Suc));

        // The comparison includes the order of the keys, not just their presence.
        Assert.Equal(["device_id", "device_name", "device_type", "device_model", "package_name", "app_name", "app_version",
            "app_hot_update_version", "channel_id", "carrier_type", "network_type", "app_versionCode", "is_root", "is_jailbreak"], info.Keys);
        Assert.Equal(info["device_model"], info["device_name"]);
        Assert.Equal(("Desktop", "1.0.0", "-1"), (info["device_type"], info["app_version"], info["channel_id"]));
        string json = Listener.Heard[0].Data;
        Assert.Contains($"\"carrier_type\":\"{carrier}\",\"network_type\":\"{network}\",\"app_versionCode\":\"{code}\",\"is_root\":\"{isRoot}\"", json);
    }

    /// <summary>
    /// A refusal by the backend and an HTTP 503 look the same to the game: code 2602 with the same
    /// text. Code 2602 before login differs only in its text.
    /// </summary>
    public static TheoryData<string, SdkReply?, bool, int, string> Deletions => new()
    {
        { "before login", null, false, 2602, ZarnTextCode.NEED_LOGIN },
        { "accepted", SdkReply.Ok(), true, 2601, ZarnTextCode.DELETE_ACCOUNT_SUC },
        { "refused", SdkReply.Backend(0, "no"), true, 2602, ZarnTextCode.DELETE_ACCOUNT_FAIL },
        { "unreachable", SdkReply.Http(503), true, 2602, ZarnTextCode.DELETE_ACCOUNT_FAIL },
    };

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Account_deletion_answers_and_forgets_the_user_when_accepted(string why, SdkReply? reply, bool loggedIn, int code, string key)
    {
        using var backend = SdkBackendStandIn.Start();
        const string path = "/api/p1/delete_account/o_system/android";
        if (reply != null)
            backend.Route("POST", path, reply);
        ZarnSDKUrls.Delete_Account_Url = backend.Url(path);
        // A cached identity is what makes the SDK treat the user as logged in; no login is run
        // here.
        if (loggedIn)
            (ZarnSDKCache.zarn_uid, ZarnSDKCache.channel_uid, ZarnSDKCache.zarn_token) = ("9", "c9", "tk");
        DefaultChannel = new FakeChannel();
        Start();

        ZarnSDK.DeleteAccount();

        Assert.Equal(ZarnLocalizationManager.GetLocalText(key), Await(code));
        // Without a login the answer comes from the SDK alone and no request is sent; otherwise
        // exactly one is sent, so a 503 is not retried.
        Assert.True(backend.Hits(path) == (loggedIn ? 1 : 0), why);
        Assert.True(!loggedIn || backend.Last(path)!.SignatureValid);
        // The uid is empty either because deletion was accepted or because there never was one.
        // After a refusal or an HTTP error "9" must remain, so the user stays logged in.
        bool forgotten = code == 2601 || !loggedIn;
        Assert.Equal(forgotten ? "" : "9", ZarnSDK.GetUserInfo()!["zarn_uid"]);
    }
}
