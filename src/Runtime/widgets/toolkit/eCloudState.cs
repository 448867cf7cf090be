namespace MapCloud;

/// <summary>Whether a map position lies under the cloud.</summary>
public enum eCloudState
{
    Unknow = 0,
    Lock = 1,
    Unlock = 2,
}
