using Engine;
using SdkLog = ZarnSpace.Log;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>A button the host draws over the game, known to its module by <see cref="Index"/>; refused once destroyed.</summary>
public abstract class BaseNativeButton
{
    protected Native? native;
    protected bool isDestroy;
    protected Action? clickCallback;

    protected BaseNativeButton(Native? native, Rect screenRect, int index)
    {
        this.native = native;
        ScreenRect = screenRect;
        Index = index;
    }

    public Rect ScreenRect { get; }

    public int Index { get; }

    /// <summary>The click callback, given to a refreshed button in this one's place.</summary>
    internal Action? ClickCallback => clickCallback;

    public abstract void Show();

    public abstract void Hide();

    public abstract void Destroy();

    public abstract void AddClickCallback(Action callback);

    /// <summary>Whether the button may act: not destroyed, and with a module; otherwise the SDK error line.</summary>
    protected bool CheckValid()
    {
        if (isDestroy)
        {
            SdkLog.e("异常调用,NativeButton已经被销毁");
            return false;
        }
        if (native == null)
        {
            SdkLog.e("未设置实现类");
            return false;
        }
        return true;
    }
}
