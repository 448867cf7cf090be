using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The notices on the SDK facade: 1301/1302.</summary>
public class ZarnNotice : Notices
{
    protected override void OnGetNotices(GetNoticesRequest request)
    {
        QZZarnSDKListener.Hold(ref QZZarnSDKListener.NoticeReuest, request);
        ZarnSDK.GetGameNotices(request.langCode);
    }
}
