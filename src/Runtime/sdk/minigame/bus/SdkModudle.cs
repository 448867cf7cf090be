using Engine;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The base of the mini-game SDK modules. The bus runs <see cref="Initialize"/>, then <see cref="BindSDKInterface"/>,
/// where a module registers its handlers; <see cref="Release"/> when the bus goes. A derived module may also call
/// the Android activity's "CallSync" directly.
/// </summary>
public abstract class SdkModudle
{
    private static JavaObject? currentActivity;

    /// <summary>The Android activity, fetched once from the engine's player class; throws where there is no Java runtime.</summary>
    public static JavaObject CurrentActivity
    {
        get
        {
            if (currentActivity == null)
            {
                using var player = new JavaClass(JavaClass.PlayerClassName);
                currentActivity = player.GetStatic<JavaObject>("currentActivity");
            }
            return currentActivity;
        }
    }

    protected internal abstract void Initialize();

    protected internal abstract void Release();

    protected internal abstract void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister);

    /// <summary>The activity's synchronous "CallSync" with the request as JSON; its text answer read as <typeparamref name="T"/>.</summary>
    protected T? Call<T>(string interfaceName, SDKRequest request)
    {
        string json = EngineJson.ToJson(request);
        Debug.Log(string.Format("CallSync:{0},Args:{1}", interfaceName, json));
        return EngineJson.FromJson<T>(CurrentActivity.Call<string>("CallSync", interfaceName, json));
    }

    /// <summary>The same activity method, its answer dropped.</summary>
    protected void CallAsync(string interfaceName, SDKRequest request)
    {
        string json = EngineJson.ToJson(request);
        Debug.Log(string.Format("CallASync:{0},Args:{1}", interfaceName, json));
        CurrentActivity.Call<string>("CallSync", interfaceName, json);
    }

    /// <summary>Forgets the cached activity (a new run in the same process).</summary>
    internal static void ResetActivity() => currentActivity = null;
}
