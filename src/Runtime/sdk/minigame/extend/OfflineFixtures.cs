using System.Text.Json;
using Engine;
using ZarnSpace;

/// <summary>
/// The canned bodies of <see cref="SDKInterfaceDefault"/>: development fixtures kept in the built-in JSON resource
/// "ZarnSDK/Offline/OfflineFixtures" (made-up servers, roles, signatures, addresses under .invalid and products).
/// Read once, on first use; structured bodies are JSON texts, as a platform SDK sends them.
/// </summary>
internal sealed class OfflineFixtures
{
    public const string ResourcePath = "ZarnSDK/Offline/OfflineFixtures";

    private static OfflineFixtures? loaded;

    private OfflineFixtures(Dictionary<string, object?> doc)
    {
        Notice = (string)Member(doc, "notice");
        var update = new Dictionary<string, object?>((Dictionary<string, object?>)Member(doc, "dynamicUpdate"))
        {
            ["maintenanceMess"] = Notice,
        };
        DynamicUpdate = ZarnJson.Serialize(update);
        var serverList = (Dictionary<string, object?>)Member(doc, "serverList");
        // Each role record travels as a JSON text inside the list's JSON text.
        foreach (var entry in ((List<object?>)Member(serverList, "serverUserinfo")).Cast<Dictionary<string, object?>>())
            entry["userinfo"] = ZarnJson.Serialize(Member(entry, "userinfo"));
        ServerList = ZarnJson.Serialize(serverList);
        LoginServer = ZarnJson.Serialize(Member(doc, "loginServer"));
        GoodsList = ZarnJson.Serialize(Member(doc, "goodsList"));
    }

    /// <summary>The maintenance notice text.</summary>
    public string Notice { get; }

    /// <summary>The update information, with the notice as its "maintenanceMess".</summary>
    public string DynamicUpdate { get; }

    public string ServerList { get; }

    public string LoginServer { get; }

    public string GoodsList { get; }

    /// <summary>The fixtures; an <see cref="InvalidOperationException"/> when the resource is missing or not of their shape.</summary>
    public static OfflineFixtures Instance => loaded ??= Load();

    private static OfflineFixtures Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath)
                    ?? throw new InvalidOperationException($"The offline SDK fixtures \"{ResourcePath}\" are missing.");
        try
        {
            return new OfflineFixtures(ZarnJson.DeserializeObject(asset.text));
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or KeyNotFoundException)
        {
            throw new InvalidOperationException($"The offline SDK fixtures \"{ResourcePath}\" are not of their shape: {e.Message}", e);
        }
    }

    private static object Member(Dictionary<string, object?> map, string key) =>
        map.GetValueOrDefault(key) ?? throw new KeyNotFoundException($"\"{key}\" is missing.");
}
