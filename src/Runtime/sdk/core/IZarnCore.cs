namespace ZarnSpace;

/// <summary>The start of the SDK layer: its services, the channel choice, initialisation, extra data and exit.</summary>
public interface IZarnCore
{
    void PreInit();

    void Init(bool isDebug, string initUrl);

    /// <summary>Answers 2201 with the channel extra data, or 2202.</summary>
    void GetInitExtraData();

    /// <summary>True when the channel runs its own exit flow.</summary>
    bool Exit();

    string? ExtendFuc(string funcName, Dictionary<string, object?>? dictionary);

    void ShowExitDialog();

    IChannel? GetChannelSDK();

    void SetChannelSDK(IChannel channelSDK);
}
