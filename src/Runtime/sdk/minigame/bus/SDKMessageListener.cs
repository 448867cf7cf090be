using Engine;

namespace VoVi.Orin.SDK;

/// <summary>
/// The bus's component on the scene object "SDKManager": hosts send their answers here as "OnPlatformCall"; every
/// frame it ticks the Touch module, and it passes focus changes to the Basic module.
/// </summary>
public sealed class SDKMessageListener : MonoBehaviour
{
    public void OnPlatformCall(string data) => SDKManager.OnPlatformCall(data);

    protected override void Update() => SDKManager.Touch?.Update();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var basic = SDKManager.Basic;
        if (basic != null && basic.IsListenApplicationFocus)
            basic.OnFocus(hasFocus);
    }

    protected override void OnDestroy() => SDKManager.Release();
}
