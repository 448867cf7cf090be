using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace ZarnSpace;

// Events, steps, user and super properties: names checked, common properties added, the caller's map never changed.
public sealed partial class ShuShuSDK
{
    public const string StepEvent = "app_step";
    public const string StepKey = "step";
    public const string CpsKey = "cps";

    private const string InvalidNameError = "事件名称 或 属性值的key 无效";
    private const string InvalidKeyError = "属性值的key 无效";
    private const string InvalidStepError = " step 无效";

    /// <summary>Tracks <paramref name="eventName"/> with the caller's properties, the cps tag and the common properties.</summary>
    public void Track(string eventName, Dictionary<string, object?>? param)
    {
        if (Refused(nameof(Track), param, CpsKey))
            return;
        if (!IsValidName(eventName) || !KeysValid(param!))
        {
            Log.e(InvalidNameError);
            return;
        }
        var properties = new Dictionary<string, object?>(param!);
        AddCps(properties);
        AddCommon(properties);
        Send(eventName, properties);
    }

    /// <summary>Tracks "app_step" with the step, the caller's properties (names unchecked), the common properties and cps.</summary>
    public void StepTrack(string step, Dictionary<string, object?>? dict)
    {
        if (string.IsNullOrWhiteSpace(step))
        {
            Log.e(InvalidStepError);
            return;
        }
        if (dict != null && (Holds(nameof(StepTrack), dict, StepKey) || Refused(nameof(StepTrack), dict, CpsKey)))
            return;
        var properties = dict == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(dict);
        AddCommon(properties);
        properties[StepKey] = step;
        AddCps(properties);
        Send(StepEvent, properties);
    }

    /// <summary>Sets user properties, with cps; empty values are sent too.</summary>
    public void UserSet(Dictionary<string, object?>? param)
    {
        if (Refused(nameof(UserSet), param, CpsKey))
            return;
        if (!KeysValid(param!))
        {
            Log.e(InvalidKeyError);
            return;
        }
        var properties = new Dictionary<string, object?>(param!);
        AddCps(properties);
        AnalyticsClient.UserSet(ToClient(properties, dropEmpty: false));
    }

    /// <summary>Sets properties the client sends with every later event.</summary>
    public void ShushuData_SuperProperties(Dictionary<string, object?>? param)
    {
        if (param == null)
        {
            Log.e(nameof(ShushuData_SuperProperties) + ": the property map is missing; nothing is set.");
            return;
        }
        if (!KeysValid(param))
        {
            Log.e(InvalidKeyError);
            return;
        }
        AnalyticsClient.SetSuperProperties(ToClient(param, dropEmpty: false));
    }

    /// <summary>A letter, then up to 49 letters, digits or underscores.</summary>
    public static bool IsValidName(string? name) => name != null && NameRule().IsMatch(name);

    /// <summary>
    /// The properties every event carries, in their order: device, client time in milliseconds, game, channel
    /// (twice), app version and the operating system's name.
    /// </summary>
    internal static IEnumerable<KeyValuePair<string, object?>> CommonProperties()
    {
        yield return new("phone_device", ZarnUtils.GetDeviceId());
        yield return new("client_time", ZarnUtils.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        yield return new("game_name", Application.productName);
        yield return new("platformId", ZarnSDKCache.channel_id);
        yield return new("channel_id", ZarnSDKCache.channel_id);
        yield return new("versionName", Application.version);
        yield return new("osType", "Android");
    }

    [GeneratedRegex(@"^[a-zA-Z][0-9a-zA-Z_]{0,49}\z", RegexOptions.CultureInvariant)]
    private static partial Regex NameRule();

    // The first bad key is named; the rest are not looked at.
    private static bool KeysValid(Dictionary<string, object?> param)
    {
        foreach (var key in param.Keys)
        {
            if (!IsValidName(key))
            {
                Log.e(key + " 无效");
                return false;
            }
        }
        return true;
    }

    // A missing map, or one that holds a key the wrapper adds itself (cps only when there is one to add), is
    // logged and dropped: the caller's own value would otherwise be replaced without a word.
    private static bool Refused(string operation, Dictionary<string, object?>? param, string key)
    {
        if (param == null)
        {
            Log.e(operation + ": the property map is missing; nothing is sent.");
            return true;
        }
        return key == CpsKey && string.IsNullOrEmpty(ZarnSDKCache.cps) ? false : Holds(operation, param, key);
    }

    private static bool Holds(string operation, Dictionary<string, object?> param, string key)
    {
        if (!param.ContainsKey(key))
            return false;
        Log.e($"{operation}: the property map already holds \"{key}\", which the SDK sets; nothing is sent.");
        return true;
    }

    private static void AddCps(Dictionary<string, object?> properties)
    {
        if (!string.IsNullOrEmpty(ZarnSDKCache.cps))
            properties[CpsKey] = ZarnSDKCache.cps;
    }

    private static void AddCommon(Dictionary<string, object?> properties)
    {
        foreach (var (key, value) in CommonProperties())
            properties.TryAdd(key, value);
    }

    private static void Send(string eventName, Dictionary<string, object?> properties) =>
        AnalyticsClient.Track(eventName, ToClient(properties, dropEmpty: true));

    private static Dictionary<string, object> ToClient(Dictionary<string, object?> properties, bool dropEmpty)
    {
        var sent = new Dictionary<string, object>(properties.Count, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            if (dropEmpty && string.IsNullOrEmpty(Convert.ToString(value, CultureInfo.InvariantCulture)))
                continue;
            sent[key] = value!;
        }
        return sent;
    }
}
