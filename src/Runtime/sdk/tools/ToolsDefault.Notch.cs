using Engine;

namespace ZarnSpace;

// The notch operations, through the native default notch class; off a device there is none, and they do nothing.
public sealed partial class ToolsDefault
{
    public const string NotchCenterPath = "/phone/phone_model/get_by_code";

    public void SetCenterUrl(string centerUrl) => Notch(nameof(SetCenterUrl), n => n.Call("setCenterURl", centerUrl));

    public void GetNotchScreen() => Notch(nameof(GetNotchScreen), n => n.Call("getNotchScreen"));

    public void OpenNotchScreen() => Notch(nameof(OpenNotchScreen), n => n.Call("openNotchScreen"));

    public void GetDeviceInfo() => Notch(nameof(GetDeviceInfo), n => n.Call("getDeviceInfo"));

    // The notch object reports 700 to 702 itself. Without it nothing is reported, and the next call tries again.
    private void Notch(string operation, Action<JavaObject> call)
    {
        try
        {
            call(notchObject ??= CreateNotch());
        }
        catch (Exception e)
        {
            Log.w(operation + ": the notch screen is not available on this platform (" + e.Message + ")");
        }
    }

    private JavaObject CreateNotch()
    {
        jo?.Dispose();
        if (!ZarnNative.TryGetCurrentActivity(out jo, out string? failure) || jo == null)
            throw new JavaException(failure ?? "no Android activity");
        using var notchClass = new JavaClass(ZarnNative.DefaultNotchClass);
        var notch = notchClass.CallStatic<JavaObject>(ZarnNative.GetInstance) ?? throw new JavaException(ZarnNative.DefaultNotchClass + ".getInstance() gave null");
        try
        {
            notch.Set("activity", jo);
            notch.Call("hasNotch");
            notch.Call("setCenterURl", ZarnConfigManager.Instance.GetDomain() + NotchCenterPath);
            return notch;
        }
        catch
        {
            notch.Dispose();
            throw;
        }
    }
}
