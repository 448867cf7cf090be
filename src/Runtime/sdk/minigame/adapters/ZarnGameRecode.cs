using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>
/// The GameRecode module on the SDK facade and the analytics: role reports go to the facade (1601/1602) once the
/// SDK is initialised and the game has allowed them; steps and the login and register tracking points go to the
/// analytics once the SDK is initialised; pay tracking points are dropped.
/// </summary>
public class ZarnGameRecode : GameRecode
{
    public const string NotInitialisedText = "the role report is not sent: the SDK is not initialised";
    public const string NotAllowedText = "the role report is not sent: role reports are switched off";

    /// <summary>Whether role reports are sent; off until the game calls <see cref="GameRecode.SetReportState"/>.</summary>
    public bool canReportRoleInfo;

    private static bool SDKInitialised => SDKManager.Basic?.IsSDKInit == true;

    protected override void OnReportRoleInfo(GameRecodeRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.ReportRoleInfoRequest, request.eventId);
        if (SDKInitialised && canReportRoleInfo)
        {
            ZarnSDK.ReportRoleInfo(request.roleInfo ?? string.Empty);
            return;
        }
        // A report that is not sent still answers, with the report's failure code.
        SDKManager.InnerSDKResult(request, new SDKResponse(ZarnSDKCode.Report_Game_Role_Info_Fail, SDKInitialised ? NotAllowedText : NotInitialisedText));
    }

    protected override void OnRegisterStep(TrackPointRequest request) => Track(request);

    protected override void OnLoginStep(TrackPointRequest request) => Track(request);

    protected override void OnPayStep(TrackPointRequest request)
    {
    }

    protected override void OnGameStep(GameStepRequest request)
    {
        if (SDKInitialised)
            ToolSDK.GetInstance().GameStepInfo(request.stepInfo ?? string.Empty, null);
    }

    protected override void OnReportStateChange(ReportStateRequest request) => canReportRoleInfo = request.state;

    private static void Track(TrackPointRequest request)
    {
        if (SDKInitialised)
            ToolSDK.GetInstance().ShushuData_track("otherTrack", request.trackData);
    }
}
