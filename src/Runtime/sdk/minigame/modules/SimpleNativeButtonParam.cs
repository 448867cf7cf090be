using Engine;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>Where a native button lies, in screen pixels.</summary>
public class SimpleNativeButtonParam
{
    public Rect ScreenRect;
    public bool isDebug;
}
