/*
 * Lets code written against WebGLProxy run where no mini-game host exists. A member answers from
 * the engine, calls back at once with a fixed value, logs a warning and carries on, does nothing,
 * or throws; two private helpers at the end build the warning and the exception, each naming the
 * member that was called. The class keeps no state of its own, so its members do not depend on
 * Init having run first. Callbacks that are invoked run on the caller's stack, before the method
 * returns.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace WebGLAdapter;

/// <summary>
/// The host proxy outside a mini-game host. Stored texts go to the engine's preference store and a few queries
/// answer from the engine; the host's loading screen and network monitor only warn, and every other host-only
/// operation throws <see cref="NotImplementedException"/>.
/// </summary>
public class DefaultWebGLProxy : WebGLProxy
{
    /// <summary>
    /// 1024 times 1024, so the sizes reported are binary megabytes.
    /// </summary>
    private const long BytesPerMegabyte = 1_048_576;

    public override string USER_DATA_PATH => Application.persistentDataPath;

    /// <summary>
    /// The callback runs synchronously, so whatever it uses must be set up before Init is called; a
    /// null callback is allowed.
    /// </summary>
    public override void Init(Action<string>? callback)
    {
        Engine.Debug.LogWarning("Init DefaultWebGLProxy");
        callback?.Invoke(string.Empty);
    }

    /// <summary>
    /// Written with the namespace because plain SystemInfo here means the adapter's own record, as
    /// in the next method.
    /// </summary>
    public override string GetUUIDOnPlatformStorage() => Engine.SystemInfo.deviceUniqueIdentifier;

    /// <summary>
    /// Builds a new record on each call with only platform filled in, so the other members keep
    /// their initial values. The Sync variant throws instead, so the two are not interchangeable
    /// here.
    /// </summary>
    public override SystemInfo GetSystemInfo() => new() { platform = "WebGL" };

    public override SystemInfo GetSystemInfoSync() => throw NotImplemented();

    public override string StorageGetStringSync(string key, string defaultValue) =>
        PlayerPrefs.GetString(key, defaultValue);

    /// <summary>
    /// Saves after each write, so a stored text does not wait for a later flush; many writes in a
    /// row therefore cost one save each.
    /// </summary>
    public override void StorageSetStringSync(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }

    public override void ShowLoading(string tittle, bool mask) => WarnNotImplemented();

    public override void HideLoading() => WarnNotImplemented();

    /// <summary>
    /// The action runs once, before the method returns, and is not kept, so later network changes
    /// do not reach it.
    /// </summary>
    public override void StartNetMonitor(Action<string>? action = null)
    {
        WarnNotImplemented();
        action?.Invoke(string.Empty);
    }

    /// <summary>
    /// Takes the engine profiler's allocated total and rounds it down to whole megabytes; the three
    /// memory queries below throw.
    /// </summary>
    public override long GetTotalMemorySize() => ToMegabytes(Profiler.GetTotalAllocatedMemoryLong());

    public override long GetDynamicMemorySize() => throw NotImplemented();

    public override long GetUsedMemorySize() => throw NotImplemented();

    public override long GetUnAllocatedMemorySize() => throw NotImplemented();

    public override void OnTouchStart(Action<OnTouchStartListenerResult> result) => throw NotImplemented();

    /// <summary>
    /// The Off methods throw just as the On methods do, so cleanup code that unsubscribes
    /// unconditionally fails here even if nothing was ever subscribed.
    /// </summary>
    public override void OffTouchStart(Action<OnTouchStartListenerResult>? result = null) => throw NotImplemented();

    public override void OnTouchMove(Action<OnTouchStartListenerResult> result) => throw NotImplemented();

    public override void OffTouchMove(Action<OnTouchStartListenerResult>? result = null) => throw NotImplemented();

    public override void OnTouchEnd(Action<OnTouchStartListenerResult> result) => throw NotImplemented();

    public override void OffTouchEnd(Action<OnTouchStartListenerResult>? result = null) => throw NotImplemented();

    public override void OnTouchCancel(Action<OnTouchStartListenerResult> result) => throw NotImplemented();

    public override void OffTouchCancel(Action<OnTouchStartListenerResult>? result = null) => throw NotImplemented();

    /// <summary>
    /// When InputFieldAdapter is given this proxy, the exception leaves its ShowKeyboard before the
    /// shown flag is set, so the next tap tries again.
    /// </summary>
    public override void ShowKeyboard(ShowKeyboardOption callback) => throw NotImplemented();

    public override void HideKeyboard(HideKeyboardOption callback) => throw NotImplemented();

    public override void OnKeyboardInput(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    public override void OffKeyboardInput(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    public override void OnKeyboardConfirm(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    public override void OffKeyboardConfirm(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    public override void OnKeyboardComplete(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    public override void OffKeyboardComplete(Action<OnKeyboardInputListenerResult> result) => throw NotImplemented();

    /// <summary>
    /// Hands over a null font at once and ignores fallbackUrl, so the caller must supply its own
    /// font on null. The callback is required: a null one raises ArgumentNullException.
    /// </summary>
    public override void GetWXFont(string fallbackUrl, Action<Font?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(null);
    }

    public override void CleanAllFileCache(Action<bool>? action = null) => throw NotImplemented();

    public override void SetClipboardData(string text, Action<string>? callBack = null) => throw NotImplemented();

    public override void HideLoadingPage() => throw NotImplemented();

    public override void OpenCustomerServiceConversation(int sdkEventID) => throw NotImplemented();

    public override void RestartMiniProgram(int sdkEventID) => throw NotImplemented();

    public override void VibrateShort(string type) => throw NotImplemented();

    public override void VibrateLong() => throw NotImplemented();

    public override void OnShow(Action action) => throw NotImplemented();

    public override void OffShow(Action action) => throw NotImplemented();

    public override void OnHide(Action action) => throw NotImplemented();

    public override void OffHide(Action action) => throw NotImplemented();

    public override string WriteFileSync(string filePath, byte[] data, string encoding = "utf8") => throw NotImplemented();

    public override byte[] OnReadAllBytes(string filePath) => throw NotImplemented();

    public override byte[] ReadFileSync(string filePath, int index = 0) => throw NotImplemented();

    /// <summary>
    /// The exception is thrown at the call itself; failed is not invoked, so a caller relying on
    /// that callback alone will not see the error.
    /// </summary>
    public override void OnWriteAllBytesAsync(string filePath, byte[] data, Action? succeed = null, Action<int, string>? failed = null) =>
        throw NotImplemented();

    public override void OnReadAllBytesAsync(string filePath, Action<byte[]>? succeed = null, Action<int, string>? failed = null) =>
        throw NotImplemented();

    /// <summary>
    /// Throws instead of returning false, so it cannot be used to probe whether a path exists;
    /// neither callback runs.
    /// </summary>
    public override bool AccessSync(string path, Action? succeed = null, Action? failed = null) => throw NotImplemented();

    public override void Access(string path, Action? succeed = null, Action? failed = null) => throw NotImplemented();

    public override void SetKeepScreenOn(bool isKeepScreenOn)
    {
        // Without a host, screen sleep is left to the operating system.
    }

    public override void SetPreferredFramesPerSecond(double frame) => throw NotImplemented();

    public override void OnShareAppMessage(string shareData, string subscribeMap, string shareId) => throw NotImplemented();

    public override void ShowSharePanel(Action? callBack = null) => throw NotImplemented();

    /// <summary>
    /// Integer division drops the remainder: 1,048,575 bytes give 0 and 3,000,000 bytes give 2.
    /// </summary>
    internal static long ToMegabytes(long bytes) => bytes / BytesPerMegabyte;

    /// <summary>
    /// The compiler fills in the name of the calling member, so callers pass no argument: from
    /// ShowLoading the text is NotImplemented 'ShowLoading'.
    /// </summary>
    private static void WarnNotImplemented([CallerMemberName] string name = "") =>
        Engine.Debug.LogWarning("NotImplemented '" + name + "'");

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write a throw expression, which
    /// the compiler accepts as the whole body of a member with any return type.
    /// </summary>
    private static NotImplementedException NotImplemented([CallerMemberName] string name = "") =>
        new("NotImplemented '" + name + "'");
}
