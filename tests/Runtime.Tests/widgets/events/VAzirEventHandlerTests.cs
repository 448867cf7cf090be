/*
 * Checks two components that turn pointer events into callbacks. VAzirEventHandler remembers the
 * last pointer event whatever its mask says, raises only the events whose bits are set, and
 * answers through IsRayResult whether its object is hit at the remembered position.
 * EventTriggerListener calls plain delegates with its own game object. Input goes through the
 * fixture and takes effect when ui.Frames runs, while select and move are sent by calling the
 * handler directly.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Events;

public class VAzirEventHandlerTests
{
    [Fact]
    public void IsRayResultBeforeAnyPointerEventIsFalse()
    {
        // No input is simulated, so there is no remembered position to test against and the answer
        // has to be false rather than an exception.
        using var ui = new UiFixture();
        var handler = ui.Image("H", 0, 0, 100, 100, Color.white).gameObject.AddComponent<VAzirEventHandler>();
        ui.Frames();
        Assert.False(handler.IsRayResult());
    }

    [Fact]
    public void IsRayResultFollowsTheLastPointerPositionAndTheMaskDoesNotMatter()
    {
        // The handler's image spans 100 to 200 on both axes, so (150, 150) is inside and (600,
        // 600) outside. No bit is ever set here, which shows that remembering the position does
        // not depend on the mask.
        using var ui = new UiFixture();
        var image = ui.Image("H", 100, 100, 100, 100, Color.white);
        var handler = image.gameObject.AddComponent<VAzirEventHandler>();
        ui.Image("Cover", 120, 120, 20, 20, Color.red);
        ui.Frames();
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        Assert.NotNull(handler.LastPointerEventData);
        // The cover lies on top there, but the handler's object is still among the hits.
        Assert.True(handler.IsRayResult());
        ui.Input.MoveMouse(600, 600);
        ui.Frames();
        // The exit event is the last one seen; its position is outside.
        Assert.False(handler.IsRayResult());
    }

    [Fact]
    public void OnlyEventsWithTheirBitSetAreRaised()
    {
        using var ui = new UiFixture();
        var handler = ui.Image("H", 100, 100, 100, 100, Color.white).gameObject.AddComponent<VAzirEventHandler>();
        var raised = new List<string>();
        handler.PointerClick.AddListener(e => raised.Add("click " + ((PointerEventData)e).position));
        // This listener is registered but its bit stays clear. A click includes a press, so "down"
        // would show up in the list if the mask were not consulted.
        handler.PointerDown.AddListener(_ => raised.Add("down"));
        handler.Select.AddListener(() => raised.Add("select"));
        handler.Move.AddListener(e => raised.Add("move " + ((AxisEventData)e).moveDir));
        handler.SetHandlerState(EventHandlerType.PointerClickHandler, true);
        handler.SetHandlerState(EventHandlerType.SelectHandler, true);
        handler.SetHandlerState(EventHandlerType.MoveHandler, true);
        ui.Frames();
        ui.Click(150, 150);
        // A pointer click produces neither a select nor a move here, so both are sent by hand.
        // Their bits are set above, and each must add exactly one line.
        handler.OnSelect(new BaseEventData(ui.Events));
        handler.OnMove(new AxisEventData(ui.Events) { moveDir = MoveDirection.Left });
        Assert.Equal(new[] { "click (150.00, 150.00)", "select", "move Left" }, raised);
        Assert.True(handler.IsState(EventHandlerType.PointerClickHandler));
        Assert.False(handler.IsState(EventHandlerType.PointerDownHandler));
    }

    [Fact]
    public void WithTheMaskZeroPointerEventsAreStillRemembered()
    {
        using var ui = new UiFixture();
        var handler = ui.Image("H", 100, 100, 100, 100, Color.white).gameObject.AddComponent<VAzirEventHandler>();
        ui.Frames();
        ui.Input.MoveMouse(150, 150);
        ui.Frames();
        var enter = handler.LastPointerEventData;
        Assert.NotNull(enter);
        ui.Input.Press();
        ui.Frames();
        // The press is remembered in the same event object that the enter delivered, so code that
        // holds on to LastPointerEventData sees it change rather than keeping a snapshot.
        Assert.Same(enter, handler.LastPointerEventData);
        Assert.Equal(new Vector2(150, 150), handler.LastPointerEventData!.position);
    }

    [Fact]
    public void TheListenerIsGotOnceAndCallsItsDelegatesWithItsObject()
    {
        using var ui = new UiFixture();
        var image = ui.Image("L", 100, 100, 100, 100, Color.white);
        // The first call adds the listener to the object and the second finds it, so delegates
        // assigned through one reference are seen through the other.
        var listener = EventTriggerListener.Get(image.gameObject);
        Assert.Same(listener, EventTriggerListener.Get(image.gameObject));
        var calls = new List<string>();
        listener.onClick = (go, e) => calls.Add("click " + go.name);
        listener.onDown = (go, e) => calls.Add("down " + go.name);
        listener.onUp = (go, e) => calls.Add("up " + go.name);
        listener.onEnter = (go, e) => calls.Add("enter " + go.name);
        // A configured entry of a replaced kind does not run; one of another kind does.
        var clickEntry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        clickEntry.callback.AddListener(_ => calls.Add("entry click"));
        var dragEntry = new EventTrigger.Entry { eventID = EventTriggerType.InitializePotentialDrag };
        dragEntry.callback.AddListener(_ => calls.Add("entry initdrag"));
        listener.triggers.Add(clickEntry);
        listener.triggers.Add(dragEntry);
        ui.Frames();
        ui.Click(150, 150);
        // The configured drag entry runs right after the down delegate, within the press. "entry
        // click" is missing although its entry is in triggers, because clicks go to onClick
        // instead.
        Assert.Equal(new[] { "enter L", "down L", "entry initdrag", "up L", "click L" }, calls);
    }
}
