using Engine;

namespace ZarnSpace;

/// <summary>
/// Loads the SDK settings asset once, by the name the boot component gives, and answers the domain, channel id,
/// orientation and in-house queries from it, or from <see cref="ZarnConfig"/> when its switch is off or it cannot
/// be loaded.
/// </summary>
[ZarnResPathAttr("zarn_configer")]
[ZarnResTypeAttr(ZarnResType.Plain)]
public sealed class ZarnConfigManager
{
    public const string DefaultAssetName = "ZarnEditorConfig";

    private static ZarnConfigManager? instance;

    public ZarnConfigScriptable ConfigScriptable;
    public bool isEnableScriptableObj;

    private ZarnConfigManager()
    {
        string name = AssetName();
        var asset = Resources.Load<ZarnConfigScriptable>(name);
        if (asset == null)
        {
            Log.w($"The SDK settings asset \"{name}\" could not be loaded; the static defaults serve.");
            ConfigScriptable = ScriptableObject.CreateInstance<ZarnConfigScriptable>();
            isEnableScriptableObj = false;
            return;
        }
        ConfigScriptable = asset;
        isEnableScriptableObj = asset.isEnableScriptableObject;
    }

    public static ZarnConfigManager Instance => instance ??= new ZarnConfigManager();

    public ZarnConfigScriptable GetConfig() => ConfigScriptable;

    public string GetDomain() => isEnableScriptableObj ? ConfigScriptable.domain : ZarnConfig.domain;

    public string GetChannelId() => isEnableScriptableObj ? ConfigScriptable.channelId : ZarnConfig.channelId;

    public bool IsLandscape() => isEnableScriptableObj ? ConfigScriptable.isLandscape : ZarnConfig.isLandscape;

    public bool IsInHouse() => isEnableScriptableObj ? ConfigScriptable.inHouse : ZarnConfig.inHouse;

    /// <summary>The salt of the real-name service's signatures.</summary>
    public string GetRealNameSalt() => (isEnableScriptableObj ? ConfigScriptable.realNameSalt : ZarnConfig.realNameSalt) ?? string.Empty;

    /// <summary>Forgets the loaded asset (a new run in the same process).</summary>
    internal static void Reset() => instance = null;

    private static string AssetName()
    {
        // The boot component may not exist (yet, or any more); its default name serves then.
        var launch = Launch.Instance;
        string? name = launch ? launch.zarnSDKConfig : null;
        return string.IsNullOrEmpty(name) ? DefaultAssetName : name;
    }
}
