using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XOrinCore;

/// <summary>
/// Calls load callbacks so that a throwing one is logged and the caller's dispatch goes on; an absent callback is
/// skipped.
/// </summary>
internal static class LoadCallbackInvoker
{
    public static void Invoke(LoadCb? cb, EngineObject? obj, string path)
    {
        if (cb == null)
            return;
        try { cb(obj, path); }
        catch (Exception e) { FoundationLog.Error(e, "LoadCb", path); }
    }

    public static void Invoke(LoadAbCb? cb, AssetBundle? ab, string path)
    {
        if (cb == null)
            return;
        try { cb(ab, path); }
        catch (Exception e) { FoundationLog.Error(e, "LoadAbCb", path); }
    }

    public static void Invoke(LoadAllCb? cb, EngineObject?[]? objs, string path)
    {
        if (cb == null)
            return;
        try { cb(objs, path); }
        catch (Exception e) { FoundationLog.Error(e, "LoadAllCb", path); }
    }

    public static void Invoke(LoadSpCb? cb, Sprite? sprite, string path)
    {
        if (cb == null)
            return;
        try { cb(sprite, path); }
        catch (Exception e) { FoundationLog.Error(e, "LoadSpCb", path); }
    }
}
