namespace ZarnSpace;

/// <summary>The device services behind <see cref="ToolSDK"/>: on the Android activity, or the desktop's stand-ins.</summary>
public interface ITools : IAudio, IPush, IScreen, IUtil, ICrash, IAC, INativeFunction, IAD
{
}
