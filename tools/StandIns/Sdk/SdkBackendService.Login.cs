using System.Globalization;

namespace StandIns;

// The login exchange, the automatic login with a saved token and the direct login after the real-name step.
public sealed partial class SdkBackendService
{
    /// <summary>The status of the login exchange (1300: the channel's login check refused).</summary>
    public int LoginStatus { get; set; } = 1;

    public string LoginStatusMsg { get; set; } = "login refused";

    /// <summary>Whether a login reply carries a new "login_token".</summary>
    public bool IssueLoginToken { get; set; } = true;

    /// <summary>How long a new login token lasts.</summary>
    public long LoginTokenSeconds { get; set; } = 7 * 24 * 3600;

    /// <summary>The reply's "extension": a JSON text, an object, or null (left out).</summary>
    public object? Extension { get; set; }

    /// <summary>Further "data" entries of a login reply.</summary>
    public Dictionary<string, object?> LoginExtraData { get; } = new();

    /// <summary>"realname_switch" of "info"; null leaves it out.</summary>
    public int? RealNameSwitch { get; set; }

    public string Crc { get; set; } = "crc-1";

    /// <summary>The real-name flag of users made from now on.</summary>
    public int NewUserRealNameFlag { get; set; } = 1;

    public string RealNameUrl { get; set; } = string.Empty;

    public string RealNameStatusUrl { get; set; } = string.Empty;

    /// <summary>Whether a reply that asks for the real-name step carries a "direct_login_token".</summary>
    public bool IssueDirectToken { get; set; }

    /// <summary>"fangchenmi_switch" of "info"; null leaves it out.</summary>
    public int? FangchenmiSwitch { get; set; }

    public int FangchenmiBlock { get; set; }

    /// <summary>Whether the integers of "info" are sent as digit texts.</summary>
    public bool InfoAsText { get; set; }

    /// <summary>Login tokens issued so far, newest last.</summary>
    public IReadOnlyList<string> LoginTokens
    {
        get
        {
            lock (gate)
                return loginTokens.Keys.ToArray();
        }
    }

    /// <summary>Makes <paramref name="token"/> one the automatic login accepts while it has not expired.</summary>
    public void AcceptLoginToken(string token, SdkBackendUser user)
    {
        lock (gate)
        {
            loginTokens[token] = SdkLoginToken.Expiry(token) ?? 0;
            tokenOwners[token] = user;
        }
    }

    private void AddLoginRoutes()
    {
        Backend.Route("POST", Centre("login_three"), request =>
        {
            if (LoginStatus != 1)
                return SdkReply.Backend(LoginStatus, LoginStatusMsg);
            string? uid = request.Value("uid");
            return string.IsNullOrEmpty(uid) ? SdkReply.Backend(0, "no channel uid") : LoginReply(User(uid));
        });
        Backend.Route("POST", Centre("auto_login"), request =>
        {
            string token = request.Value("login_token") ?? string.Empty;
            SdkBackendUser? user;
            lock (gate)
            {
                user = loginTokens.TryGetValue(token, out long exp) && exp >= UnixSeconds() ? tokenOwners[token] : null;
            }
            return user == null ? SdkReply.Backend(0, "login token invalid") : LoginReply(user);
        });
        Backend.Route("POST", Centre("direct_login"), request =>
        {
            SdkBackendUser? user;
            lock (gate)
            {
                directTokens.Remove(request.Value("direct_login_token") ?? string.Empty, out user);
            }
            return user == null ? SdkReply.Backend(0, "direct login token invalid") : LoginReply(user);
        });
    }

    private SdkReply LoginReply(SdkBackendUser user)
    {
        bool asksRealName = RealNameSwitch is > 0 && user.RealNameFlag <= 0;
        var data = Map(("game_id", GameId), ("zarn_uid", user.ZarnUid), ("channel_uid", user.ChannelUid), ("zarn_token", user.ZarnToken));
        lock (gate)
        {
            if (IssueLoginToken)
            {
                string token = SdkLoginToken.Make(UnixSeconds() + LoginTokenSeconds, user.ZarnUid);
                AcceptLoginToken(token, user);
                data["login_token"] = token;
            }
            if (asksRealName && IssueDirectToken)
            {
                string direct = "dl-" + Guid.NewGuid().ToString("N");
                directTokens[direct] = user;
                data["direct_login_token"] = direct;
            }
        }
        if (Extension != null)
            data["extension"] = Extension;
        var info = new Dictionary<string, object?>();
        if (RealNameSwitch is { } realName)
        {
            info["realname_switch"] = Number(realName);
            info["crc"] = Crc;
            info["fangchenmi_flag"] = Number(user.RealNameFlag);
            info["real_name_url"] = RealNameUrl;
            info["real_name_status_url"] = RealNameStatusUrl;
        }
        if (FangchenmiSwitch is { } fcm)
        {
            info["fangchenmi_switch"] = Number(fcm);
            info["fangchenmi_block"] = Number(FangchenmiBlock);
        }
        data["info"] = info;
        foreach (var (key, value) in LoginExtraData)
            data[key] = value;
        return SdkReply.Ok(data);
    }

    private object Number(int value) => InfoAsText ? value.ToString(CultureInfo.InvariantCulture) : value;
}
