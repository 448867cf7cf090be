namespace VoVi.Orin.SDK.Moudles;

/// <summary>A local notification. Not among the modules the bus creates: a host build may add it.</summary>
public abstract class Notification : SdkModudle
{
    public class NotifyRequest : SDKRequest
    {
        public string? title;
        public string? message;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister) =>
        interfaceRegister.Regist<NotifyRequest>("Notify", OnNotify);

    protected abstract void OnNotify(NotifyRequest request);

    public void Notify(string title, string message) => SDKManager.Call("Notify", new NotifyRequest { title = title, message = message });
}
