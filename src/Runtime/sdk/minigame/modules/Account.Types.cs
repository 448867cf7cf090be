namespace VoVi.Orin.SDK.Moudles;

// The account module's requests and responses; the field names are the JSON keys.
public abstract partial class Account
{
    /// <summary>The channel login as the SDK reports it.</summary>
    public class LoginResponse : SDKResponse
    {
        public string? zarn_uid;
        public string? channel_uid;
        public Info? info;
        public string? game_id;
    }

    public class Info
    {
        public int fangchenmi_switch;
        public int fangchenmi_flag;
        public string? crc;
        public int fangchenmi_block;
        public int realname_switch;
    }

    public class RefreshQueryResponse : SDKResponse
    {
        public string? query;
    }

    public class ShowUserInfoParam
    {
        public int x;
        public int y;
        public int w;
        public int h;
        public int gamew;
        public int gameh;
        public bool isdebug;
    }

    public class ShowUserInfoRequest : SDKRequest
    {
        public ShowUserInfoParam? ShowUserInfoParam;
    }

    public class RegistRequest : SDKRequest
    {
        public string? userName;
        public string? password;
    }

    public class LoginRequest : SDKRequest
    {
        public string? userName;
        public string? password;
        public bool autoRegist;
    }

    public class ShowUserInfoResponse : SDKResponse
    {
        public string? result;
    }

    /// <summary>Host advertising information; no operation uses it.</summary>
    public class AliAdvInfoResponse : SDKResponse
    {
        public string? result;
    }

    /// <summary>Host advertising information; no operation uses it.</summary>
    public class MGCAdvInfoResponse : SDKResponse
    {
        public string? result;
    }

    public class AliReportCreateRoleRequest : SDKRequest
    {
        public Dictionary<string, object?>? Param;
    }
}
