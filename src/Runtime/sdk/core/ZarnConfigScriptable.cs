using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK settings asset, a data asset among the built-in resources named by the boot component. Its fields start
/// from <see cref="ZarnConfig"/>; with <see cref="isEnableScriptableObject"/> off the static defaults are used instead.
/// </summary>
public sealed partial class ZarnConfigScriptable : ScriptableObject
{
    public bool isEnableScriptableObject = true;
    public string domain = ZarnConfig.domain;
    public string channelId = ZarnConfig.channelId;
    public bool isLandscape = ZarnConfig.isLandscape;
    public bool inHouse = ZarnConfig.inHouse;
    public string realNameSalt = ZarnConfig.realNameSalt;
    public List<ChannelArg> ChannelArgs = new();
    public MiniGame miniGame = new();
}
