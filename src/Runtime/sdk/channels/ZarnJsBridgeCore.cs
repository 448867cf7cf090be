using System.Text.Json;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The receiving side of the mini-game host page bridge, on the scene object "QJSDK_MainGameObject": the page's
/// answers ("OnJsCallbackMessage") reach the waiting call by its id, once; its own messages ("OnJsMessage") reach
/// the global callback. Nothing that arrives escapes as an exception. Main thread only.
/// </summary>
public sealed class ZarnJsBridgeCore : MonoBehaviour
{
    public const string ObjectName = "QJSDK_MainGameObject";

    private static readonly Dictionary<int, JsCallbackHolder> _callbackList = new();
    private static GlobalJsCallback? _globalCallback;
    private static int callbackCount;

    /// <summary>Stores <paramref name="callback"/> under a new id; ids start at 1 and are never reused.</summary>
    public static int SetCallback(JsCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int id = ++callbackCount;
        _callbackList[id] = new JsCallbackHolder(callback);
        return id;
    }

    public static void SetGlobalCallback(GlobalJsCallback? callback) => _globalCallback = callback;

    /// <summary>Runs and forgets the callback of <paramref name="id"/>; an id not waiting is ignored.</summary>
    public static void OnJSCallback(int id, string? error, string? args)
    {
        if (!_callbackList.Remove(id, out var holder))
            return;
        try
        {
            holder.Call(error, args);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    /// <summary>The page's answer {"id", "err", "args"} to one call.</summary>
    public void OnJsCallbackMessage(string msg)
    {
        Debug.Log("ZarnSDK--OnJsCallbackToOrin, message: " + msg);
        int id;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(msg);
            root = doc.RootElement.Clone();
            id = root.GetProperty("id").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            Debug.LogError("ZarnSDK--OnJsCallbackMessage, error: " + e);
            return;
        }
        string? err, args;
        try
        {
            err = OptionalText(root, "err");
            args = OptionalText(root, "args");
        }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning(e);
            OnJSCallback(id, e.Message, "Parameter parsing failed");
            return;
        }
        OnJSCallback(id, err, args);
    }

    /// <summary>A message {"funcName", "err", "args"} the page sends on its own.</summary>
    public void OnJsMessage(string msg)
    {
        Debug.Log("ZarnSDK--OnJsMessage, message: " + msg);
        string? funcName = null;
        string? err, args;
        try
        {
            using var doc = JsonDocument.Parse(msg);
            var root = doc.RootElement;
            funcName = OptionalText(root, "funcName");
            if (string.IsNullOrEmpty(funcName))
            {
                Debug.LogWarning("Invalid funcName is returned from JS, " + msg);
                return;
            }
            err = OptionalText(root, "err");
            args = OptionalText(root, "args");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentNullException)
        {
            Debug.LogWarning(e);
            Global(funcName, e.Message, e.Message);
            return;
        }
        Global(funcName, err, args);
    }

    /// <summary>Makes the receiver object, kept across scene loads, unless it is there already.</summary>
    internal static ZarnJsBridgeCore Create()
    {
        var existing = GameObject.Find(ObjectName)?.GetComponent<ZarnJsBridgeCore>();
        if (existing)
            return existing!;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<ZarnJsBridgeCore>();
    }

    /// <summary>Forgets every callback and the count (a new run in the same process).</summary>
    internal static void Reset()
    {
        _callbackList.Clear();
        _globalCallback = null;
        callbackCount = 0;
    }

    private static void Global(string? funcName, string? err, string? args)
    {
        try
        {
            _globalCallback?.Invoke(funcName, err, args);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    // An absent or null member is nothing; any other value must be a JSON string.
    private static string? OptionalText(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException("The message is not a JSON object.");
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new InvalidOperationException($"\"{name}\" is a {value.ValueKind}, not a text.");
    }
}
