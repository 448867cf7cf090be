using System.Text.Json;
using Engine;
using ZarnSpace;

namespace TestPeers;

/// <summary>
/// The mini-game host page behind the JavaScript bridge: it records each call the bridge hands its hook and answers
/// as a page does, with "OnJsCallbackMessage" and "OnJsMessage" to "QJSDK_MainGameObject". <see cref="Install"/>
/// puts it behind the hook; dispose leaves the log-only hook alone again.
/// </summary>
public sealed class JsPageStandIn : IDisposable
{
    public const string ObjectName = "QJSDK_MainGameObject";

    private readonly List<(string Name, string? Args, int Id)> calls = new();

    private JsPageStandIn() => ZarnJsBridge.Page = (name, args, id) => calls.Add((name, args, id));

    public static JsPageStandIn Install() => new();

    /// <summary>The calls that reached the page, in order: function name, arguments, callback id (0: no answer wanted).</summary>
    public IReadOnlyList<(string Name, string? Args, int Id)> Calls => calls;

    /// <summary>The page's answer to the call with <paramref name="id"/>; a null member is left out.</summary>
    public void Answer(int id, string? err = null, string? args = null) =>
        AnswerRaw(Json(("id", id), ("err", err), ("args", args)));

    /// <summary>Any text as the page's answer.</summary>
    public void AnswerRaw(string json) => HostMessages.Send(ObjectName, "OnJsCallbackMessage", json);

    /// <summary>A message of the page's own; a null member is left out.</summary>
    public void Message(string? funcName, string? err = null, string? args = null) =>
        MessageRaw(Json(("funcName", funcName), ("err", err), ("args", args)));

    /// <summary>Any text as a message of the page's own.</summary>
    public void MessageRaw(string json) => HostMessages.Send(ObjectName, "OnJsMessage", json);

    public void Dispose() => ZarnJsBridge.Page = null;

    private static string Json(params (string Key, object? Value)[] members) =>
        JsonSerializer.Serialize(members.Where(m => m.Value != null).ToDictionary(m => m.Key, m => m.Value));
}
