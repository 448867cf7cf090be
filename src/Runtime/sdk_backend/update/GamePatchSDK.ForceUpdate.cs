using Engine;

namespace ZarnSpace;

// The forced-update check of an update-information answer, shared by both patch generations.
public sealed partial class GamePatchSDK
{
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
