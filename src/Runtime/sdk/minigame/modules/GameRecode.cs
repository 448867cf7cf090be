/*
 * Sends game reports over the SDK bus: each public method wraps its arguments in a request and
 * calls a name that BindSDKInterface has tied to an abstract handler, which a platform subclass
 * implements. The names in the calls and in the binding must therefore match exactly. Role reports
 * can answer through a callback, while steps, tracking points and the report switch are sent
 * without one.
 */
namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The game's reports to the platform: role information, game steps, and the login, register and pay tracking
/// points, with a switch that allows or holds back role reports (kept by the adapter). Main thread only.
/// </summary>
public abstract class GameRecode : SdkModudle
{
    public class GameRecodeRequest : SDKRequest
    {
        /// <summary>The role record as JSON.</summary>
        public string? roleInfo;
        public bool reportNow;
    }

    public class TrackPointRequest : SDKRequest
    {
        public Dictionary<string, object?>? trackData;

        /// <summary>
        /// Copies the dictionary, so entries the caller adds or removes afterwards do not change
        /// the request. The copy is shallow: objects held as values stay shared. Null stays null,
        /// so handlers must accept missing data.
        /// </summary>
        public TrackPointRequest(Dictionary<string, object?>? trackData) =>
            this.trackData = trackData == null ? null : new Dictionary<string, object?>(trackData);
    }

    public class GameStepRequest : SDKRequest
    {
        public string? stepInfo;
        /// <summary>
        /// GameStep fills in stepInfo alone, so this is null for steps sent through it.
        /// </summary>
        public Dictionary<string, object?>? trackData;
    }

    public class ReportStateRequest : SDKRequest
    {
        public bool state;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        // Registered as asynchronous because the caller may wait for a result; the handler returns
        // nothing itself, and its answer is delivered separately.
        interfaceRegister.RegistAsync<GameRecodeRequest, SDKResponse>("OnReportRoleInfo", OnReportRoleInfo);
        interfaceRegister.Regist<TrackPointRequest>("OnRegisterStep", OnRegisterStep);
        interfaceRegister.Regist<TrackPointRequest>("OnLoginStep", OnLoginStep);
        interfaceRegister.Regist<TrackPointRequest>("OnPayStep", OnPayStep);
        interfaceRegister.Regist<GameStepRequest>("OnGameStep", OnGameStep);
        interfaceRegister.Regist<ReportStateRequest>("OnReportStateChange", OnReportStateChange);
    }

    protected abstract void OnReportRoleInfo(GameRecodeRequest request);

    protected abstract void OnRegisterStep(TrackPointRequest request);

    protected abstract void OnLoginStep(TrackPointRequest request);

    protected abstract void OnPayStep(TrackPointRequest request);

    protected abstract void OnGameStep(GameStepRequest request);

    protected abstract void OnReportStateChange(ReportStateRequest request);

    /// <summary>Reports the role; a missing record is logged and answered with the role report's failure code.</summary>
    public void ReportRoleInfo(string? roleInfo, Action<SDKResponse>? callback, bool reportNow)
    {
        // Only null is stopped here; an empty string still goes to the handler. The callback then
        // runs before this method returns, and nothing is sent on the bus.
        if (roleInfo == null)
        {
            LogUtils.LogError("roleInfo");
            callback?.Invoke(new SDKResponse(ZarnSpace.ZarnSDKCode.Report_Game_Role_Info_Fail, "roleInfo can not be empty"));
            return;
        }
        SDKManager.Call("OnReportRoleInfo", new GameRecodeRequest { roleInfo = roleInfo, reportNow = reportNow }, callback);
    }

    public void GameStep(string stepInfo) => SDKManager.Call("OnGameStep", new GameStepRequest { stepInfo = stepInfo });

    public void LoginStep(Dictionary<string, object?>? rags) => SDKManager.Call("OnLoginStep", new TrackPointRequest(rags));

    public void RegisterStep(Dictionary<string, object?>? rags) => SDKManager.Call("OnRegisterStep", new TrackPointRequest(rags));

    public void PayStep(Dictionary<string, object?>? rags) => SDKManager.Call("OnPayStep", new TrackPointRequest(rags));

    /// <summary>
    /// Passes the switch on without storing it; ReportRoleInfo does not check it, so holding
    /// reports back rests with the handlers.
    /// </summary>
    public void SetReportState(bool state) => SDKManager.Call("OnReportStateChange", new ReportStateRequest { state = state });
}
