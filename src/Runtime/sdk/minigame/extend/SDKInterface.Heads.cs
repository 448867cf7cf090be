// The heads of the interface's messages.
public abstract partial class SDKInterface
{
    /// <summary>
    /// The values travel in messages, so their exact spelling is part of the contract between
    /// sender and receiver. As constants they are also compiled into the assemblies that use them,
    /// which must be rebuilt after a change.
    /// </summary>
    public const string GET_INIT_SDK = "sdk_init";
    public const string GET_DYNAMIC_INFO_SUCCESS = "get_dynamic_info_success";
    public const string GET_DYNAMIC_INFO_FAILD = "get_dynamic_info_faild";
    public const string GET_INIT_EXTRADATA_SUCCESS = "get_init_extradata_success";
    public const string GET_INIT_EXTRADATA_FAILD = "get_init_extradata_faild";
    /// <summary>
    /// Spelled "sucess", unlike "get_dynamic_info_success"; use the constant, as a retyped literal
    /// easily misses the match.
    /// </summary>
    public const string GET_LOGIN_SUCCESS = "login_sucess";
    public const string GET_LOGIN_FAILED = "login_failed";
    /// <summary>
    /// Cancelling has its own head, apart from failure, for login and for payment; sharing has only
    /// success and failure heads.
    /// </summary>
    public const string GET_LOGIN_CANCLE = "login_cancle";
    public const string GET_AUTH_SUCCESS = "auth_sucess";
    public const string GET_AUTH_FAILED = "auth_failed";
    public const string GET_AUTH_LOGOUT = "auth_logout";
    public const string GET_SERVERLIST_SUCCESS = "get_server_list_sucess";
    public const string GET_SERVERLIST_FAILED = "get_server_list_failed";
    /// <summary>
    /// The capital N counts in an ordinal comparison.
    /// </summary>
    public const string GET_MAINTAIN_NOTICE = "maintain_Notice";
    /// <summary>
    /// Goods lists have a success head only, so no head here reports a failed list.
    /// </summary>
    public const string GET_GOODSLIST_SUCCESS = "pay_goods_list";
    public const string GET_PAY_SUCESS = "pay_sucess";
    public const string GET_PAY_FAILED = "pay_failed";
    public const string GET_PAY_CANCEL = "pay_cancel";
    public const string GET_SHARE_SUCESS = "share_sucess";
    public const string GET_SHARE_FAIL = "share_fail";
    public const string GET_PLATFORM_SUCCESS = "get_platform_success";
    public const string GET_RUNTIME_PLATFORM_SUCCESS = "get_runtime_platform_success";
    public const string GET_APPINFO_SUCCESS = "get_app_info";
    public const string GET_USER_INFO_SUCCESS = "get_user_info_success";
    public const string GET_USER_INFO_FAILED = "get_user_info_failed";
}
