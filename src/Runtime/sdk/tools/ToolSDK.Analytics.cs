/*
 * Passes the game's analytics calls to the ShuShuSDK singleton, fetched anew on each call, so this
 * part of ToolSDK holds no analytics state. SetShushuConfig starts the client; how a call made
 * before it is treated is up to the wrapper.
 */
using Engine;

namespace ZarnSpace;

// The game's door to the analytics wrapper.
public sealed partial class ToolSDK
{
    /// <summary>
    /// The event name SdkTrack uses; changing it splits the recorded steps across two events.
    /// </summary>
    public const string SdkStepEvent = "sdk_step";

    /// <summary>Starts the analytics client (see <see cref="ShuShuSDK.SetShushuConfig"/>).</summary>
    public void SetShushuConfig(string appId, string serverUrl, bool enableLog, AnalyticsAutoTrack events) =>
        ShuShuSDK.GetInstance().SetShushuConfig(appId, serverUrl, enableLog, events);

    /// <summary>Tracks the step as "app_step".</summary>
    public void GameStepInfo(string step, Dictionary<string, object?>? dict) => ShuShuSDK.GetInstance().StepTrack(step, dict);

    public void ShushuDataSetID(string id) => ShuShuSDK.GetInstance().SetAccountID(id);

    /// <summary>
    /// Despite its name, this returns GetAccountID, the counterpart of the SetAccountID call above.
    /// </summary>
    public string ShushuDataGetDistinctId() => ShuShuSDK.GetInstance().GetAccountID();

    /// <summary>
    /// Passes the name and properties through unchecked, null properties included.
    /// </summary>
    public void ShushuData_track(string eventName, Dictionary<string, object?>? properties) =>
        ShuShuSDK.GetInstance().Track(eventName, properties);

    public void ShushuDataFlush() => ShuShuSDK.GetInstance().Flush();

    public void ShushuData_user(Dictionary<string, object?>? properties) => ShuShuSDK.GetInstance().UserSet(properties);

    public void ShushuData_SuperProperties(Dictionary<string, object?>? properties) =>
        ShuShuSDK.GetInstance().ShushuData_SuperProperties(properties);

    /// <summary>Tracks "sdk_step" with the step.</summary>
    public void SdkTrack(string step) =>
        ShuShuSDK.GetInstance().Track(SdkStepEvent, new Dictionary<string, object?> { ["step"] = step });
}
