using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// The Basic adapter with probe interfaces: "Probe" (async, answers read as <see cref="ProbeResponse"/>, answered by
/// the test), "ProbeNow" (async, answers inside the call), "ProbeSync" (sync, returns a response) and "ProbeMany"
/// (async, waits for answers until one has error code 9) and "ProbeThrow" (async, fails with an I/O error). Every probe request is kept.
/// </summary>
public sealed class ProbeBasic : ZarnBasic
{
    public List<SDKRequest> Requests { get; } = new();

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        base.BindSDKInterface(interfaceRegister);
        Registrar = interfaceRegister;
        interfaceRegister.RegistAsync<SDKRequest, ProbeResponse>("Probe", Requests.Add);
        interfaceRegister.RegistAsync<SDKRequest, ProbeResponse>("ProbeNow", r => SDKManager.InnerSDKResult(r, new ProbeResponse { text = "now" }));
        interfaceRegister.Regist<SDKRequest, ProbeResponse>("ProbeSync", _ => new ProbeResponse { text = "sync" });
        interfaceRegister.RegistAsync<SDKRequest, ProbeResponse>("ProbeMany", Requests.Add, static (_, response) => response.ErrorCode == 9);
        interfaceRegister.RegistAsync<SDKRequest, ProbeResponse>("ProbeThrow", static _ => throw new IOException("probe failure"));
    }

    /// <summary>The registrar, for tests that change a registration.</summary>
    public SDKInterfaceRegiseter? Registrar { get; private set; }

    /// <summary>The event id of the last probe request.</summary>
    public int LastId => Requests[^1].eventId;
}

/// <summary>A probe answer with a text and a number.</summary>
public class ProbeResponse : SDKResponse
{
    public string? text;
    public int n;
}
