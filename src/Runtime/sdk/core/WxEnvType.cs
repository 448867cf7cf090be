namespace ZarnSpace;

/// <summary>The mini-game host's payment environment.</summary>
public enum WxEnvType
{
    RELEASE = 0,
    DEBUG = 1,
}
