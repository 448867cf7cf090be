namespace XOrinCore;

/// <summary>Load state of bundle, asset, built-in resource and atlas records.</summary>
public enum LoadState
{
    Unloaded = 0,
    Waiting = 1,
    Loading = 2,
    Loaded = 3,
    Dispatch = 4,
}
