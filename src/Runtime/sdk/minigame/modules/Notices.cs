/*
 * Fetches the game notices for one language over SDKManager's named calls. GetNotices sends its
 * request under the name "OnGetNotices", and BindSDKInterface ties that name to the abstract
 * handler a subclass supplies. The caller's callback is handed on as it is, so checking the error
 * code is the caller's job.
 */
using ZarnSpace;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The game notices.</summary>
public abstract class Notices : SdkModudle
{
    public class GetNoticesRequest : SDKRequest
    {
        public ZarnLangEnum langCode;
    }

    public class GetNoticesResponse : SDKResponse
    {
        /// <summary>
        /// Can be null, so test it before looping over it.
        /// </summary>
        public List<NoticeItemData>? notice_list;
    }

    public class NoticeItemData
    {
        public int id;
        public string? type;
        public int is_top;
        public int start_time;
        public int end_time;
        public string? content;
        public int source;
        public string? lang_code;
        public string? title;
    }

    protected internal override void Initialize()
    {
    }

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister) =>
        interfaceRegister.RegistAsync<GetNoticesRequest, GetNoticesResponse>("OnGetNotices", OnGetNotices);

    protected abstract void OnGetNotices(GetNoticesRequest request);

    public void GetNotices(ZarnLangEnum langCode, Action<GetNoticesResponse>? callback) =>
        SDKManager.Call("OnGetNotices", new GetNoticesRequest { langCode = langCode }, callback);
}
