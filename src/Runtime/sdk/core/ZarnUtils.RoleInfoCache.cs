using WebGLAdapter;

namespace ZarnSpace;

// The backend replies on servers and roles, kept per SDK user.
public static partial class ZarnUtils
{
    public const string RoleInfoCacheA = "roleInfoCacheA";
    public const string RoleInfoCacheB = "roleInfoCacheB";

    /// <summary>Keeps the last recent-servers-and-roles reply of the current SDK user.</summary>
    public static void SetRoleInfoCacheA(string result)
    {
        Log.i("setRoleInfoCacheA-->" + ZarnLogMask.Text(result));
        MyPlayerPrefs.SetString(RoleInfoCacheA + ZarnSDKCache.zarn_uid, result);
    }

    public static string GetRoleInfoCacheA()
    {
        string text = MyPlayerPrefs.GetString(RoleInfoCacheA + ZarnSDKCache.zarn_uid, string.Empty);
        Log.i("getRoleInfoCacheA-->" + ZarnLogMask.Text(text));
        return text;
    }

    /// <summary>Keeps the last role-info reply of the current SDK user.</summary>
    public static void SetRoleInfoCacheB(string result)
    {
        Log.i("setRoleInfoCacheB-->" + ZarnLogMask.Text(result));
        MyPlayerPrefs.SetString(RoleInfoCacheB + ZarnSDKCache.zarn_uid, result);
    }

    public static string GetRoleInfoCacheB()
    {
        string text = MyPlayerPrefs.GetString(RoleInfoCacheB + ZarnSDKCache.zarn_uid, string.Empty);
        Log.i("getRoleInfoCacheB-->" + ZarnLogMask.Text(text));
        return text;
    }

    public static void DeleteRoleInfoCache()
    {
        Log.i("deleteRoleInfoCache-->");
        MyPlayerPrefs.DeleteKey(RoleInfoCacheA + ZarnSDKCache.zarn_uid);
        MyPlayerPrefs.DeleteKey(RoleInfoCacheB + ZarnSDKCache.zarn_uid);
    }
}
