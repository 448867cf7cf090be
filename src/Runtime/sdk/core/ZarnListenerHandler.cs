using Engine;

namespace ZarnSpace;

/// <summary>
/// The one dispatcher of SDK results. <see cref="OnResult"/> shows a result to the event listeners, runs it through
/// the interceptor chain in registration order and queues one call per game listener on <see cref="ZarnSDKBridge"/>
/// for each interceptor that delivers it; the calls run in the bridge's next drain, with the pair as the whole chain
/// left it. Main thread only.
/// </summary>
public sealed class ZarnListenerHandler
{
    /// <summary>An observer that sees every result of its codes at once, before the interceptors.</summary>
    public interface IEvent
    {
        void OnEvent(int code, string data);
    }

    private const string ListenerErrorFormat = "回调处理异常，请检查 code={0}，data={1}";

    private static ZarnListenerHandler? instance;

    private readonly List<ZarnSDKListener> callbackList = new();
    private readonly List<KeyValuePair<ZarnInterceptor, int[]>> interceptors = new();
    private readonly List<KeyValuePair<IEvent, int[]>> eventListeners = new();

    private ZarnListenerHandler()
    {
    }

    public static ZarnListenerHandler Instance => instance ??= new ZarnListenerHandler();

    /// <summary>Adds a game listener once: first with <paramref name="toTop"/>, else last.</summary>
    public void SetListener(ZarnSDKListener listener, bool toTop)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (callbackList.Contains(listener))
            return;
        if (toTop)
            callbackList.Insert(0, listener);
        else
            callbackList.Add(listener);
    }

    public bool RemoveListener(ZarnSDKListener listener)
    {
        bool removed = listener != null && callbackList.Remove(listener);
        Log.t("Remove Listener :" + Bool(removed));
        return removed;
    }

    /// <summary>Appends an interceptor for <paramref name="codes"/> (none or empty: every code), or gives an equal one the new codes in place.</summary>
    public void SetInterceptor(ZarnInterceptor interceptor, int[]? codes)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        Set(interceptors, interceptor, codes);
    }

    public bool RemoveInterceptor(ZarnInterceptor interceptor) => Remove(interceptors, interceptor, "Remove Interceptor :");

    public void SetEventListener(IEvent mEvent, int[]? codes)
    {
        ArgumentNullException.ThrowIfNull(mEvent);
        Set(eventListeners, mEvent, codes);
    }

    public bool RemoveEventListener(IEvent mEvent) => Remove(eventListeners, mEvent, "Remove EventListener :");

    /// <summary>
    /// Dispatches one result. With <paramref name="dontIntercept"/> every game listener gets the pair unchanged,
    /// without interceptors or localisation. An interceptor or event listener that throws is logged and skipped:
    /// the others still see the result.
    /// </summary>
    public void OnResult(int code, string data, bool dontIntercept)
    {
        foreach (var (listener, codes) in eventListeners.ToArray())
        {
            if (!Takes(codes, code))
                continue;
            try
            {
                listener.OnEvent(code, data);
            }
            catch (Exception e)
            {
                Debug.LogError($"SDK event listener {listener.GetType().Name} failed on code={code}");
                Debug.LogException(e);
            }
        }

        var result = new Pending(code, data);
        if (dontIntercept)
        {
            Deliver(result);
            return;
        }
        foreach (var (interceptor, codes) in interceptors.ToArray())
        {
            if (!Takes(codes, code))
                continue;
            bool deliver;
            try
            {
                (deliver, int newCode, string newData) = interceptor(result.Code, result.Data);
                result.Code = newCode;
                result.Data = ZarnLocalizationManager.GetLocalText(newData);
            }
            catch (Exception e)
            {
                Debug.LogError($"SDK interceptor {interceptor.Method.DeclaringType?.Name}.{interceptor.Method.Name} failed on code={code}");
                Debug.LogException(e);
                continue;
            }
            if (deliver)
                Deliver(result);
        }
    }

    // One call per listener, each reading the pair when it runs: by then the whole chain has finished.
    private void Deliver(Pending result)
    {
        if (callbackList.Count == 0)
            return;
        ZarnSDKBridge.GetInstance();
        foreach (var listener in callbackList.ToArray())
        {
            ZarnSDKBridge.PostCallback(() =>
            {
                try
                {
                    listener.OnResult(result.Code, result.Data);
                }
                catch (Exception e)
                {
                    Debug.LogError(string.Format(ListenerErrorFormat, result.Code, result.Data));
                    Debug.LogException(e);
                }
            });
        }
    }

    private static bool Takes(int[] codes, int code) => codes.Length == 0 || Array.IndexOf(codes, code) >= 0;

    private static void Set<T>(List<KeyValuePair<T, int[]>> list, T key, int[]? codes) where T : class
    {
        var set = codes == null ? [] : (int[])codes.Clone();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Key.Equals(key))
            {
                list[i] = new KeyValuePair<T, int[]>(list[i].Key, set);
                return;
            }
        }
        list.Add(new KeyValuePair<T, int[]>(key, set));
    }

    private static bool Remove<T>(List<KeyValuePair<T, int[]>> list, T? key, string trace) where T : class
    {
        int at = key == null ? -1 : list.FindIndex(e => e.Key.Equals(key));
        if (at >= 0)
            list.RemoveAt(at);
        Log.t(trace + Bool(at >= 0));
        return at >= 0;
    }

    private static string Bool(bool value) => value ? "True" : "False";

    /// <summary>Removes every listener, interceptor and event listener (a new run in the same process).</summary>
    internal static void Reset() => instance = null;

    private sealed class Pending(int code, string data)
    {
        public int Code = code;
        public string Data = data;
    }
}
