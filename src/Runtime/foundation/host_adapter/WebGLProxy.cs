using Engine;

namespace WebGLAdapter;

/// <summary>
/// The mini-game host's JavaScript API as the game sees it. A host build supplies one backed by the host;
/// <see cref="DefaultWebGLProxy"/> answers from the engine where it can and reports the rest as not implemented.
/// Optional callbacks may be null.
/// </summary>
public abstract class WebGLProxy
{
    protected WebGLProxy()
    {
    }

    /// <summary>The folder the host lets the game write its files to.</summary>
    public abstract string USER_DATA_PATH { get; }

    /// <summary>Starts the host side; <paramref name="callback"/> receives the host's launch query (JSON text or empty).</summary>
    public abstract void Init(Action<string>? callback);

    public abstract string GetUUIDOnPlatformStorage();

    public abstract SystemInfo GetSystemInfo();

    public abstract SystemInfo GetSystemInfoSync();

    public abstract string StorageGetStringSync(string key, string defaultValue);

    public abstract void StorageSetStringSync(string key, string value);

    public abstract void ShowLoading(string tittle, bool mask);

    public abstract void HideLoading();

    public abstract void StartNetMonitor(Action<string>? action = null);

    /// <summary>Total memory in megabytes.</summary>
    public abstract long GetTotalMemorySize();

    public abstract long GetDynamicMemorySize();

    public abstract long GetUsedMemorySize();

    public abstract long GetUnAllocatedMemorySize();

    public abstract void OnTouchStart(Action<OnTouchStartListenerResult> result);

    public abstract void OffTouchStart(Action<OnTouchStartListenerResult>? result = null);

    public abstract void OnTouchMove(Action<OnTouchStartListenerResult> result);

    public abstract void OffTouchMove(Action<OnTouchStartListenerResult>? result = null);

    public abstract void OnTouchEnd(Action<OnTouchStartListenerResult> result);

    public abstract void OffTouchEnd(Action<OnTouchStartListenerResult>? result = null);

    public abstract void OnTouchCancel(Action<OnTouchStartListenerResult> result);

    public abstract void OffTouchCancel(Action<OnTouchStartListenerResult>? result = null);

    public abstract void ShowKeyboard(ShowKeyboardOption callback);

    public abstract void HideKeyboard(HideKeyboardOption callback);

    public abstract void OnKeyboardInput(Action<OnKeyboardInputListenerResult> result);

    public abstract void OffKeyboardInput(Action<OnKeyboardInputListenerResult> result);

    public abstract void OnKeyboardConfirm(Action<OnKeyboardInputListenerResult> result);

    public abstract void OffKeyboardConfirm(Action<OnKeyboardInputListenerResult> result);

    public abstract void OnKeyboardComplete(Action<OnKeyboardInputListenerResult> result);

    public abstract void OffKeyboardComplete(Action<OnKeyboardInputListenerResult> result);

    /// <summary>Fetches the host's font; <paramref name="callback"/> (required) receives it, or null when there is none.</summary>
    public abstract void GetWXFont(string fallbackUrl, Action<Font?> callback);

    public abstract void CleanAllFileCache(Action<bool>? action = null);

    public abstract void SetClipboardData(string text, Action<string>? callBack = null);

    public abstract void HideLoadingPage();

    public abstract void OpenCustomerServiceConversation(int sdkEventID);

    public abstract void RestartMiniProgram(int sdkEventID);

    public abstract void VibrateShort(string type);

    public abstract void VibrateLong();

    public abstract void OnShow(Action action);

    public abstract void OffShow(Action action);

    public abstract void OnHide(Action action);

    public abstract void OffHide(Action action);

    public abstract string WriteFileSync(string filePath, byte[] data, string encoding = "utf8");

    public abstract byte[] OnReadAllBytes(string filePath);

    public abstract byte[] ReadFileSync(string filePath, int index = 0);

    public abstract void OnWriteAllBytesAsync(string filePath, byte[] data, Action? succeed = null, Action<int, string>? failed = null);

    public abstract void OnReadAllBytesAsync(string filePath, Action<byte[]>? succeed = null, Action<int, string>? failed = null);

    public abstract bool AccessSync(string path, Action? succeed = null, Action? failed = null);

    public abstract void Access(string path, Action? succeed = null, Action? failed = null);

    public abstract void SetKeepScreenOn(bool isKeepScreenOn);

    public abstract void SetPreferredFramesPerSecond(double frame);

    public abstract void OnShareAppMessage(string shareData, string subscribeMap, string shareId);

    public abstract void ShowSharePanel(Action? callBack = null);
}
