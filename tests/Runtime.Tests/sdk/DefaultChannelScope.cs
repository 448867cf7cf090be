using Engine;
using QJSDKSpace;
using TestPeers;
using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>
/// An SDK scope on the default channel as this desktop runs it, with its views on screen: scripted input, a
/// recording surface, an event system, the account SDK as a fresh run has it, and every result recorded as the
/// dispatcher sees it, before the interceptors.
/// </summary>
public class DefaultChannelScope : SdkCoreScope
{
    public DefaultChannelScope(int width = 1280, int height = 720)
        : this(new ScriptedInput(), new RecordingGraphics(width, height), width, height)
    {
    }

    private DefaultChannelScope(ScriptedInput input, RecordingGraphics graphics, int width, int height)
        : base(new EngineOptions { Width = width, Height = height }, graphics, input)
    {
        Input = input;
        ZarnSDKServices.DefaultChannel = static () => new ZarnSDKDefault();
        ZarnListenerHandler.Instance.SetEventListener(Events, null);
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public ScriptedInput Input { get; }

    /// <summary>Every result the dispatcher has seen, in order.</summary>
    public RecordedResults Events { get; } = new();

    public ZarnSDKDefault Channel => (ZarnSDKDefault)ZarnSDKImpl.GetInstance().GetChannel()!;

    /// <summary>A click at the centre of <paramref name="part"/> as drawn on the screen.</summary>
    public void Click(Component part)
    {
        Assert.True(part.gameObject.activeInHierarchy, part.name + " is not shown");
        var corners = new Vector3[4];
        ((RectTransform)part.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Assert.InRange(centre.x, 0, Screen.width);
        Assert.InRange(centre.y, 0, Screen.height);
        Input.MoveMouse(centre.x, centre.y);
        Frames();
        Input.Press();
        Frames(2);
        Input.Release();
        Frames();
    }

    /// <summary>
    /// Whether a click at the centre of <paramref name="part"/> would reach it: the part is on the screen and the
    /// topmost graphic there hands the click to it.
    /// </summary>
    public bool Clickable(Component part)
    {
        var corners = new Vector3[4];
        ((RectTransform)part.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        if (corners[0].x < 0 || corners[0].y < 0 || corners[2].x > Screen.width || corners[2].y > Screen.height)
            return false;
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(centre.x, centre.y) }, hits);
        return hits.Count > 0 && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hits[0].gameObject) == part.gameObject;
    }

    /// <summary>Clicks into <paramref name="field"/> and types <paramref name="text"/> in place of what it held.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        Frames();
        Input.Type(text);
        Frames();
    }

    public void Key(KeyCode key)
    {
        Input.KeyDown(key);
        Frames();
        Input.KeyUp(key);
        Frames();
    }

    /// <summary>The text of the open account toast, or null.</summary>
    public string? AccountTip => QJTips.instance ? QJTips.instance!.tipsContent!.text : null;

    /// <summary>Steps until the dispatcher has seen <paramref name="code"/>; returns its text.</summary>
    public string Seen(int code, double timeoutSeconds = 30)
    {
        Until(() => Events.Any(e => e.Code == code), "result " + code + "; seen " + string.Join(", ", Events.Select(e => e.Code)), timeoutSeconds);
        return Events.First(e => e.Code == code).Data;
    }
}

/// <summary>An event listener of the dispatcher that records every result.</summary>
public sealed class RecordedResults : List<(int Code, string Data)>, ZarnListenerHandler.IEvent
{
    public void OnEvent(int code, string data) => Add((code, data));
}
