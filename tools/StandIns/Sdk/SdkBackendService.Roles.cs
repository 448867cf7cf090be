/*
 * Keeps each user's roles and recently entered servers, and answers the role lists, the two
 * reports and the unbinding from them. Requests name a user by "zarn_uid", except unbinding, which
 * searches all users. A test's AddRole and the login report both go through Entered, which alone
 * reorders the recent servers, while the role report changes only the roles. The role data lives
 * in the user objects, so it is read and changed under the shared lock.
 */
using System.Globalization;

namespace StandIns;

// The role domain: a user's roles and recent servers, the role and login reports and unbinding.
public sealed partial class SdkBackendService
{
    /// <summary>The status of the login report (the recent-server report).</summary>
    public int ReportLoginStatus { get; set; } = 1;

    /// <summary>The status of both role-list requests ("/roles/role/lately" and "/roles/role/info").</summary>
    public int RolesStatus { get; set; } = 1;

    /// <summary>Gives <paramref name="user"/> a role on <paramref name="serverId"/> and puts that server first among the recent ones.</summary>
    public SdkBackendService AddRole(SdkBackendUser user, string serverId, string roleId, string roleName = "hero", string level = "1")
    {
        lock (gate)
        {
            user.Roles.Add(Map(("server_id", serverId), ("role_id", roleId), ("role_name", roleName), ("role_level", level)));
            Entered(user, serverId);
        }
        return this;
    }

    private void AddRoleRoutes()
    {
        Backend.Route("POST", "/roles/role/lately", request => RolesReply(request, lately: true));
        Backend.Route("POST", "/roles/role/info", request => RolesReply(request, lately: false));
        Backend.Route("POST", "/roles/report/login", request =>
        {
            if (ReportLoginStatus != 1)
                return SdkReply.Backend(ReportLoginStatus, "report refused");
            var user = UserByZarnUid(request.Value("zarn_uid"));
            if (user == null)
                return SdkReply.Backend(0, "unknown user");
            // The user lookup has already released the lock, so it is taken again here; the user
            // stays valid in between because users are never removed.
            lock (gate)
                Entered(user, request.Value("server_id") ?? string.Empty);
            return SdkReply.Ok(Map(("server_id", request.Value("server_id"))));
        });
        Backend.Route("POST", "/roles/report/role_info", request =>
        {
            var user = UserByZarnUid(request.Value("zarn_uid"));
            if (user == null)
                return SdkReply.Backend(0, "unknown user");
            string roleId = request.Value("role_id") ?? string.Empty;
            lock (gate)
            {
                // A role is matched within the user by its id alone, so a report naming another
                // server moves the existing role there instead of adding a second one.
                var role = user.Roles.FirstOrDefault(r => Text(r.GetValueOrDefault("role_id")) == roleId);
                if (role == null)
                    user.Roles.Add(role = new Dictionary<string, object?> { ["role_id"] = roleId });
                role["server_id"] = request.Value("server_id");
                role["role_name"] = request.Value("role_name");
                role["role_level"] = request.Value("role_level");
                role["server_name"] = request.Value("server_name");
            }
            return SdkReply.Ok();
        });
        Backend.Route("POST", "/roles/role/unbind_role", request =>
        {
            string serverId = request.Value("server_id") ?? string.Empty, roleId = request.Value("role_id") ?? string.Empty;
            int removed;
            // Server and role id must both match. Summing over the users runs the removal for each
            // of them and gives the total, so zero means that nobody had the role. Recent servers
            // stay as they were.
            lock (gate)
                removed = usersByChannelUid.Values.Sum(u => u.Roles.RemoveAll(r => Text(r.GetValueOrDefault("server_id")) == serverId && Text(r.GetValueOrDefault("role_id")) == roleId));
            return removed > 0 ? SdkReply.Ok() : SdkReply.Backend(0, "no such role");
        });
    }

    private SdkReply RolesReply(SdkRequest request, bool lately)
    {
        if (RolesStatus != 1)
            return SdkReply.Backend(RolesStatus, "roles unavailable");
        var user = UserByZarnUid(request.Value("zarn_uid"));
        if (user == null)
            return SdkReply.Backend(0, "unknown user");
        lock (gate)
        {
            // The role dictionaries and the server list are copied under the lock, so a later
            // report cannot change the data of a reply already built.
            var data = Map(("role_info_list", user.Roles.Select(r => new Dictionary<string, object?>(r)).ToList()),
                ("recent_login_server_list", user.RecentServers.ToList()));
            // The "lately" reply carries the first server even when it is empty; the "info" reply
            // leaves the key out until the user has entered a server.
            if (lately || user.FirstServerId.Length > 0)
                data["first_server_id"] = user.FirstServerId;
            return SdkReply.Ok(data);
        }
    }

    /// <summary>
    /// Callers must hold the lock. Removing before inserting keeps a server from being listed
    /// twice: entering "1", "2" and "1" again gives "1", "2", and the first server stays "1"
    /// because it is set only while empty.
    /// </summary>
    private static void Entered(SdkBackendUser user, string serverId)
    {
        user.RecentServers.Remove(serverId);
        user.RecentServers.Insert(0, serverId);
        if (user.FirstServerId.Length == 0)
            user.FirstServerId = serverId;
    }

    /// <summary>
    /// Role values may be numbers or texts, so they are compared as invariant text: 5 equals "5",
    /// and a missing value counts as empty.
    /// </summary>
    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
