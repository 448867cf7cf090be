using Engine;

namespace ZarnSpace;

// The update-information request, its answer and its forced-update check, shared by both patch generations.
public sealed partial class GamePatchSDK
{
    /// <summary>
    /// Asks <paramref name="url"/> for the update information (loading view shown, common parameters added); the
    /// answer goes to <paramref name="answer"/>, a request that fails to <paramref name="fail"/> after a warning.
    /// </summary>
    internal static void RequestUpdateInfo(string url, ZarnNetwork.OnSuc answer, Action<string> fail)
    {
        var network = ZarnNetwork.Instance;
        if (network == null)
        {
            fail(ZarnTextCode.GET_GAME_UPDATE_INFO_FAILED);
            return;
        }
        network.DoGet(url, answer, error =>
        {
            Log.w("OnGetHotUpdateFail" + error);
            fail(error);
        }, true, true);
    }

    /// <summary>
    /// The entries of "hot_update_list" of the answer <paramref name="result"/>, with its CDN roots in
    /// <paramref name="cdns"/>; null when the backend refused (told to <paramref name="fail"/>) or a forced update was
    /// found (told as 1111). A malformed answer raises an error.
    /// </summary>
    internal static List<Dictionary<string, object?>>? ReadUpdateInfo(string result, Action<string> fail, out List<object?>? cdns)
    {
        cdns = null;
        var reply = ZarnNetworkBean.Parse(result);
        if (!reply.IsSuccess())
        {
            fail(reply.GetMsg());
            return null;
        }
        var data = reply.GetData() ?? throw new FormatException("The update information has no data object.");
        if (CheckForceUpdate(data))
            return null;
        cdns = data.TryGetValue("hot_update_url", out var urls) ? urls as List<object?> : throw Missing("hot_update_url");
        if (!data.TryGetValue("hot_update_list", out var list))
            throw Missing("hot_update_list");
        var entries = new List<Dictionary<string, object?>>();
        foreach (var item in list as List<object?> ?? throw new FormatException("\"hot_update_list\" is not an array."))
            entries.Add(item as Dictionary<string, object?> ?? throw new FormatException("An entry of \"hot_update_list\" is not an object."));
        return entries;
    }

    /// <summary>
    /// Whether <paramref name="data"/> demands a newer app than this one. When it does, the game receives 1111 with
    /// the data less the hot-update entries and nothing else happens. A missing key or a version that does not parse
    /// raises an error.
    /// </summary>
    internal static bool CheckForceUpdate(Dictionary<string, object?> data)
    {
        Log.i("check version force update");
        string forced = Text(data, "force_update_version");
        AssetsUpdateHandler.force_update_version = forced;
        if (forced.Length == 0)
        {
            Log.i("force version is empty, not need force update");
            return false;
        }
        AssetsUpdateHandler.force_update_url = Text(data, "force_update_url");
        AssetsUpdateHandler.force_update_type = Text(data, "force_update_type");
        // "1.2" orders below "1.2.0": a missing part is below every present one.
        var app = Version.Parse(Application.version);
        var wanted = Version.Parse(forced);
        Log.i(string.Format("cur version:{0}", Application.version));
        Log.i("force update version:" + forced);
        if (app < wanted)
        {
            Log.i("app need force update");
            data.Remove("hot_update_list");
            data.Remove("hot_update_url");
            ZarnListenerHandler.Instance.OnResult(ZarnSDKCode.Force_Update_Find, ZarnJson.Serialize(data), false);
            return true;
        }
        Log.i("app not need force update");
        return false;
    }
}
