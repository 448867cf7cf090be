using System.Globalization;
using System.Text.Json;
using Engine;

namespace VoVi.Orin.SDK;

// Calls by interface name, their answers and the platform's messages.
public static partial class SDKManager
{
    private const string PlatformErrorFormat = "平台回调处理错误:{0}\n{1}";
    private const string DuplicateListenerText = "重复注册监听：";

    /// <summary>Calls a synchronous interface and drops its result; nothing happens when none is registered.</summary>
    public static void Call(string interfaceName, SDKRequest? request)
    {
        if (interfaceMap.TryGetValue(interfaceName, out var handler))
            handler(request);
    }

    /// <summary>Calls a synchronous interface; its result as <typeparamref name="TSDKResponse"/>, or null.</summary>
    public static TSDKResponse? Call<TSDKResponse>(string interfaceName, SDKRequest? request) where TSDKResponse : SDKResponse =>
        interfaceMap.TryGetValue(interfaceName, out var handler) ? handler(request) as TSDKResponse : null;

    /// <summary>
    /// Calls an asynchronous interface: <paramref name="request"/> gets the next event id and
    /// <paramref name="callback"/> its answer, later or already inside this call. Nothing happens (and no id is
    /// used) when no handler is registered under <paramref name="interfaceName"/>.
    /// </summary>
    public static void Call<TSDKResponse>(string interfaceName, SDKRequest request, Action<TSDKResponse>? callback) where TSDKResponse : SDKResponse
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!interfaceMapAsyncMap.TryGetValue(interfaceName, out var handler))
            return;
        request.eventId = ++eventId;
        Action<SDKResponse> deliver = response =>
        {
            if (callback != null)
                callback((TSDKResponse)response);
        };
        var isFinal = handler.IsFinal;
        waitPlatformCallbackDict[request.eventId] = new PendingCall(handler.Value, deliver, interfaceName,
            isFinal == null ? null : response => isFinal(request, response));
        try
        {
            handler.Key(request);
        }
        catch
        {
            // A handler that failed will not be answered for: nothing is left waiting.
            waitPlatformCallbackDict.Remove(request.eventId);
            throw;
        }
    }

    /// <summary>A standing listener for messages "#{key}:{json}"; the first listener of a key stays.</summary>
    public static void AddListener<TSDKResponse>(string key, Action<TSDKResponse>? callback) where TSDKResponse : SDKResponse
    {
        if (waitPlatformListenerDict.ContainsKey(key))
        {
            Debug.LogError(DuplicateListenerText + key);
            return;
        }
        waitPlatformListenerDict[key] = new CKeyValuePair<Type, Action<SDKResponse>>(typeof(TSDKResponse), response =>
        {
            if (callback != null)
                callback((TSDKResponse)response);
        });
    }

    /// <summary>A handler's answer to the asynchronous call that carried <paramref name="request"/>, passed on as it is.</summary>
    public static void InnerSDKResult(SDKRequest request, SDKResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Take(request.eventId, response) is { } pending)
            pending.Value(response);
    }

    /// <summary>A platform message: "{eventId}:{json}" answers a call, "#{key}:{json}" reaches a listener.</summary>
    public static void OnPlatformCall(string data)
    {
        try
        {
            int p = data.IndexOf(':', StringComparison.Ordinal);
            if (p < 0)
                throw new FormatException("the message has no ':'");
            string content = data[(p + 1)..];
            if (data[0] == '#')
            {
                if (waitPlatformListenerDict.TryGetValue(data[1..p], out var listener))
                    CallResponse(content, listener);
                return;
            }
            int id = int.Parse(data.AsSpan(0, p), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (!waitPlatformCallbackDict.TryGetValue(id, out var pending))
            {
                WarnIfAnswered(id);
                return;
            }
            var response = Read(content, pending.Key);
            Take(id, response);
            pending.Value(response);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, PlatformErrorFormat, data, e));
        }
    }

    /// <summary>Reads <paramref name="content"/> as the pair's response type and calls the pair's callback with it.</summary>
    public static void CallResponse(string content, CKeyValuePair<Type, Action<SDKResponse>> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        var response = Read(content, pair.Key);
        pair.Value?.Invoke(response);
    }

    // An answer that cannot be read is a failure of its own, never a success with empty fields.
    private static SDKResponse Read(string content, Type type)
    {
        string? problem;
        try
        {
            if (EngineJson.FromJson(content, type) is SDKResponse read)
                return read;
            problem = "the answer is empty";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            problem = e.Message;
        }
        Debug.LogWarning("The answer could not be read as " + type.Name + ": " + problem);
        var failed = (SDKResponse)Activator.CreateInstance(type)!;
        failed.errorCode = UnreadableAnswer;
        failed.errorMessage = problem;
        return failed;
    }

    /// <summary>The error code of an answer that could not be read.</summary>
    public const int UnreadableAnswer = -1;

    // The pending call of an answer, forgotten when this answer is its last.
    private static PendingCall? Take(int id, SDKResponse response)
    {
        if (!waitPlatformCallbackDict.TryGetValue(id, out var pending))
        {
            WarnIfAnswered(id);
            return null;
        }
        if (pending.IsFinal == null || pending.IsFinal(response))
            waitPlatformCallbackDict.Remove(id);
        return pending;
    }

    private static void WarnIfAnswered(int id)
    {
        // Ids never given out are dropped silently; one already answered means a repeated answer.
        if (id > 0 && id <= eventId)
            Debug.LogWarning("An answer to event " + id.ToString(CultureInfo.InvariantCulture) + " came after its last one; it is dropped.");
    }
}
