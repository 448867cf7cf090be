/*
 * Sends one subscription id to the host: Request wraps it and calls "OnSubscribeRequest", the name
 * BindSDKInterface ties to the abstract handler. The response goes to the callback unchanged, so
 * the caller checks its error code.
 */
namespace VoVi.Orin.SDK.Moudles;

/// <summary>A subscription request to the host.</summary>
public abstract class Subscribe : SdkModudle
{
    public class SubscribeRequest : SDKRequest
    {
        public string? SubscribeId;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister) =>
        interfaceRegister.RegistAsync<SubscribeRequest, SDKResponse>("OnSubscribeRequest", OnSubscribeRequest);

    protected abstract void OnSubscribeRequest(SubscribeRequest request);

    public void Request(string subscribeId, Action<SDKResponse>? callback) =>
        SDKManager.Call("OnSubscribeRequest", new SubscribeRequest { SubscribeId = subscribeId }, callback);
}
