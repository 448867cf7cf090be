namespace ZarnSpace;

/// <summary>What the app information asks of the device tools.</summary>
internal interface IAppInfoTools
{
    string GetCarrierType();

    string GetNetworkType();

    int GetVersionCode();

    bool IsRoot();

    bool IsJailbreak();
}
