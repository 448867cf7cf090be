namespace ZarnSpace;

/// <summary>The state of a rewarded advertisement.</summary>
public enum ZarnADStatus
{
    UNLOAD = 0,
    LOADING = 1,
    LOADERROR = 2,
    LOADED = 3,
    EXPIRED = 4,
}
