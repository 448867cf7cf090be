using System.Collections;
using System.Globalization;
using Engine;
using XOrinCore;
using ZarnSpace;

/// <summary>
/// The receiver of the game-facing interface's messages on the object "AndroidSDKManager": each {"head", "body"}
/// message goes to the one registered callback. It exists once the game code creates the singleton.
/// </summary>
public class SdkInterfaceCallBack : MonoSingleton<SdkInterfaceCallBack>
{
    public const string ObjectName = "AndroidSDKManager";

    private Func<string, string?, Dictionary<string, object?>, bool>? mSdkCallBack;

    protected override void Init() => gameObject.name = ObjectName;

    protected override void ResetData()
    {
    }

    protected override void Destroy()
    {
    }

    /// <summary>The one callback; a later one replaces it.</summary>
    public void SetCallBack(Func<string, string?, Dictionary<string, object?>, bool>? func) => mSdkCallBack = func;

    /// <summary>
    /// A message {"head", "body"}: the head's text, the body's text (a string without its quotes, a number as its
    /// digits, an object or list as its JSON, null when absent) and the whole message go to the callback.
    /// </summary>
    public void OnGetMessage(string jsonData)
    {
        Log.info("SdkInterfaceCallBack.OnGetMessage() jsonData:" + jsonData);
        Dictionary<string, object?>? message = null;
        try
        {
            message = ZarnJson.DeserializeObject(jsonData ?? string.Empty);
        }
        catch (System.Text.Json.JsonException)
        {
        }
        if (message == null || !message.TryGetValue("head", out var head) || head == null)
        {
            Log.warning("SDKInterface1.OnSdkCallBack() invalid jsonData:" + jsonData);
            return;
        }
        string? body = message.TryGetValue("body", out var value) ? Text(value) : null;
        mSdkCallBack?.Invoke(Text(head)!, body, message);
    }

    /// <summary>Starts <paramref name="routine"/> on the singleton; null when there is none.</summary>
    public static Coroutine? Invoke(IEnumerator routine) => INSTANCE ? INSTANCE!.StartCoroutine(routine) : null;

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IDictionary or IList => ZarnJson.Serialize(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
