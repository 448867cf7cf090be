/*
 * Pins down how UI events call their listeners, both those added in code and the persistent ones
 * that name a target and a method. Most tests build an event or a component that holds one, invoke
 * it directly or through a click, and compare a list filled by the listeners with the expected
 * calls in order. The persistent cases use the nested Receiver component as target, since its
 * methods can be found by name and record what they were given.
 */
using TestPeers;

namespace Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void ListenersRunInOrderAndChangesTakeEffectNextTime()
    {
        var e = new UIEvent<int>();
        var log = new List<string>();
        // Declared before it is assigned because the lambda below has to name itself in order to
        // remove itself.
        Action<int>? second = null;
        e.AddListener(v => log.Add("a" + v));
        second = v =>
        {
            log.Add("b" + v);
            // Both changes happen while the event is being invoked: the first call must still log
            // only a1 and b1, and the second must skip b and reach the new c.
            e.RemoveListener(second!);
            e.AddListener(w => log.Add("c" + w));
        };
        e.AddListener(second);
        e.Invoke(1);
        Assert.Equal(new[] { "a1", "b1" }, log);
        log.Clear();
        e.Invoke(2);
        Assert.Equal(new[] { "a2", "c2" }, log);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheRestStillRun()
    {
        using var engine = new HeadlessEngine();
        using var logs = new LogCapture();
        var e = new UIEvent();
        int ran = 0;
        // The throwing listener is added first, so the counter can reach 1 only if the invocation
        // goes on after the exception.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran++);
        e.Invoke();
        Assert.Equal(1, ran);
        Assert.True(logs.Contains("boom", LogType.Exception));
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void SavedListenersCallMethodsByNameWithTheEventsOrAFixedArgument()
    {
        using var engine = new HeadlessEngine();
        var target = new GameObject("T").AddComponent<Receiver>();
        var e = new UIEvent<bool>();
        // No mode is set here, so Take receives the event's own argument, while the next two calls
        // carry fixed arguments that ignore it.
        e.AddPersistentListener(new PersistentCall { target = target, methodName = nameof(Receiver.Take) });
        e.AddPersistentListener(new PersistentCall { target = target, methodName = nameof(Receiver.Named), mode = PersistentListenerMode.String, stringArgument = "fixed" });
        e.AddPersistentListener(new PersistentCall { target = target.gameObject, methodName = nameof(GameObject.SetActive), mode = PersistentListenerMode.Bool, boolArgument = false });
        e.Invoke(true);
        Assert.Equal(new[] { "True", "fixed" }, target.Seen);
        Assert.False(target.gameObject.activeSelf);
        Assert.Equal(3, e.GetPersistentEventCount());
        Assert.Equal("Take", e.GetPersistentMethodName(0));

        // A state for an index past the end is ignored; one in range switches its listener off.
        e.SetPersistentListenerState(3, UIEventCallState.Off);
        e.SetPersistentListenerState(1, UIEventCallState.Off);
        target.Seen.Clear();
        e.Invoke(false);
        // Call 1 is now off, so only Take records. The first Invoke deactivated the target's
        // object, which shows that persistent calls still reach a component on an inactive object.
        Assert.Equal(new[] { "False" }, target.Seen);
    }

    [Fact]
    public void ClonedObjectsGetTheirOwnEventsWithTheSavedListenersRemapped()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("B", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var receiver = go.AddComponent<Receiver>();
        button.onClick.AddPersistentListener(new PersistentCall { target = receiver, methodName = nameof(Receiver.Named), mode = PersistentListenerMode.String, stringArgument = "x" });
        int codeCalls = 0;
        button.onClick.AddListener(() => codeCalls++);
        var copy = EngineObject.Instantiate(go);
        var copyButton = copy.GetComponent<Button>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        copyButton.onClick.Invoke();
        // The saved target was a component of the cloned object, so the copy's event must point at
        // the copy's Receiver and leave the source's list empty. The listener added in code is not
        // carried over, hence zero code calls.
        Assert.Equal(new[] { "x" }, copy.GetComponent<Receiver>()!.Seen);
        Assert.Empty(receiver.Seen);
        Assert.Equal(0, codeCalls);
    }

    [Fact]
    public void AnEventTriggerRunsTheEntriesOfTheKind()
    {
        using var ui = new UiFixture();
        var trigger = ui.Image("A", 0, 0, 100, 100, Color.white).gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // PointerClick appears twice to show that all entries of a kind run, not just the first.
        // Each pass has its own kind variable, so the lambdas log the right name.
        foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerClick })
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(d => log.Add(kind + " " + (d is PointerEventData)));
            trigger.triggers.Add(entry);
        }
        ui.Frames();
        ui.Click(50, 50);
        Assert.Equal(new[] { "PointerDown True", "PointerClick True", "PointerClick True" }, log);
    }

    public sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Seen = new();

        public void Take(bool value) => Seen.Add(value.ToString());

        public void Named(string value) => Seen.Add(value);
    }
}
