/*
 * Passes login and logout on to the SDK facade, whose calls hand nothing back here. Each handler
 * first puts its request in its own static slot of the listener, where the answer can be matched
 * to it, then calls the facade.
 */
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The Account module on the SDK facade: login 111/112, logout 161/162; the user-information button and the host reports do nothing.</summary>
public class ZarnAccount : Account
{
    protected override void OnLogin(SDKRequest request)
    {
        // Held before the call, so an answer raised inside LoginChannel already finds its request.
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.LoginRequest, request);
        ZarnSDK.LoginChannel();
    }

    protected override void OnLogout(SDKRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.LogoutRequest, request);
        ZarnSDK.Logout();
    }

    protected override void OnShowUserInfo(ShowUserInfoRequest request)
    {
    }

    protected override void OnHideUserInfo(SDKRequest request)
    {
    }

    protected override void OnReportLoadingComplete(SDKRequest request)
    {
    }

    protected override void OnReportAuthorized(SDKRequest request)
    {
    }

    protected override void OnReportCreateRole(AliReportCreateRoleRequest request)
    {
    }
}
