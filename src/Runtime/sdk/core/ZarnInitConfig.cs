namespace ZarnSpace;

/// <summary>Application identity a game may hand to the SDK; the layer does not read it.</summary>
public class ZarnInitConfig
{
    public string? appId;
    public string? appKey;
    public bool isDebug;
}
