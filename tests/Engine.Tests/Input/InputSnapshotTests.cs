/*
 * Checks how scripted device events become the state that game code reads during one frame. Events
 * are queued on the scripted input first, and the next engine step publishes them; reading before
 * that step would still show the previous frame. Edges, typed text and wheel movement last for one
 * step, while held buttons and resting fingers carry on until released. The last test measures
 * that this path allocates nothing.
 */
using TestPeers;

namespace Engine.Tests.Input;

/// <summary>
/// Calls are written as Engine.Input because the plain name Input would resolve to this namespace.
/// </summary>
public class InputSnapshotTests
{
    [Fact]
    public void PressesAndReleasesLastOneFrame()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        input.Press(1).KeyDown(KeyCode.A);
        engine.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetMouseButton(1));
        Assert.True(Engine.Input.GetKeyDown(KeyCode.A));
        Assert.True(Engine.Input.anyKeyDown);
        engine.Step();
        // A step without new events clears the edge but keeps the button held.
        Assert.False(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetMouseButton(1));
        Assert.True(Engine.Input.GetKey(KeyCode.A));
        Assert.False(Engine.Input.anyKeyDown);
        input.Release(1).KeyUp(KeyCode.A);
        engine.Step();
        Assert.True(Engine.Input.GetMouseButtonUp(1));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.A));
        // Mouse buttons can also be read as key codes: button 1 answers as Mouse1.
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Mouse1));
        Assert.False(Engine.Input.anyKey);
    }

    // A press and its release that both fall between two frames: the frame after sees the button go down and up
    // although it never sees it held; the frame after that sees nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressAndReleaseBetweenTwoFramesShowsBothEdgesInOneFrame(bool heldBefore)
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        if (heldBefore)
            input.Press(0);
        engine.Step();
        input.Tap(0).TapKey(KeyCode.Return);
        engine.Step();
        // From rest, the tap is press then release and ends up; on a button already held it is
        // release then press and ends held. Both edges show either way, so only the held-before
        // value tells the two orders apart.
        Assert.Equal((true, true, heldBefore, heldBefore),
            (Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButtonUp(0), Engine.Input.GetMouseButton(0), Engine.Input.snapshot.GetMouseButtonHeldBefore(0)));
        Assert.Equal((true, true, false), (Engine.Input.GetKeyDown(KeyCode.Return), Engine.Input.GetKeyUp(KeyCode.Return), Engine.Input.GetKey(KeyCode.Return)));
        Assert.True(Engine.Input.GetButtonDown("Submit"));
        Assert.True(Engine.Input.anyKeyDown);
        engine.Step();
        // Both edges are gone one step later, while a button that ended the tap held stays held.
        Assert.Equal((false, false, heldBefore), (Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButtonUp(0), Engine.Input.GetMouseButton(0)));
        Assert.Equal((false, false), (Engine.Input.GetKeyDown(KeyCode.Return), Engine.Input.GetKeyUp(KeyCode.Return)));
    }

    [Fact]
    public void TypedTextWheelAndAxesReachOneFrame()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        input.Type("你好😀").Scroll(0, 2).KeyDown(KeyCode.RightArrow).KeyDown(KeyCode.Return);
        engine.Step();
        // The emoji lies outside the basic plane and takes two UTF-16 units, so the string has
        // four chars that must arrive whole and in order.
        Assert.Equal("你好😀", Engine.Input.inputString);
        Assert.Equal(new Vector2(0, 2), Engine.Input.mouseScrollDelta);
        // The raw axis jumps straight to 1 in the frame of the key press, without smoothing.
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Vertical"));
        Assert.True(Engine.Input.GetButtonDown("Submit"));
        // An unknown axis name throws instead of reading as zero.
        Assert.Throws<ArgumentException>(() => Engine.Input.GetAxisRaw("Jumpiness"));
        engine.Step();
        Assert.Equal(string.Empty, Engine.Input.inputString);
        Assert.Equal(Vector2.zero, Engine.Input.mouseScrollDelta);
        Assert.False(Engine.Input.GetButtonDown("Submit"));
    }

    [Fact]
    public void FingersGoThroughTheirPhasesAndKeepTheirPlace()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        input.Touch(7, 10, 10);
        engine.Step();
        Assert.Equal(1, Engine.Input.touchCount);
        Assert.Equal((7, TouchPhase.Began), (Engine.Input.GetTouch(0).fingerId, Engine.Input.GetTouch(0).phase));
        input.Touch(3, 50, 50);
        engine.Step();
        // A finger with no new event stays in the list as Stationary.
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
        // The index follows the order of landing, not the finger id: finger 3 comes after finger
        // 7.
        Assert.Equal((3, TouchPhase.Began), (Engine.Input.GetTouch(1).fingerId, Engine.Input.GetTouch(1).phase));
        input.Touch(7, 15, 10).Lift(3);
        engine.Step();
        var first = Engine.Input.GetTouch(0);
        // The delta is measured from the previous frame's position: 15 - 10 = 5 along x.
        Assert.Equal((7, TouchPhase.Moved, new Vector2(5, 0)), (first.fingerId, first.phase, first.deltaPosition));
        // A lifted finger is still listed for one frame, as Ended, so that readers can see it go.
        Assert.Equal((3, TouchPhase.Ended), (Engine.Input.GetTouch(1).fingerId, Engine.Input.GetTouch(1).phase));
        input.Lift(7);
        engine.Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        // Lifting supplies no position, so the last one is kept.
        Assert.Equal(new Vector2(15, 10), Engine.Input.GetTouch(0).position);
        engine.Step();
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void ReadingInputAllocatesNothing()
    {
        var input = new ScriptedInput();
        using var engine = new HeadlessEngine(input: input);
        input.Touch(0, 1, 1).Touch(1, 2, 2).Press().KeyDown(KeyCode.W);
        // Warm-up frames let the first-use work happen before anything is measured.
        engine.Frames(3);
        float x = 0;
        long bytes = Allocations.FewestBytes(() =>
        {
            // The growing x makes finger 0 move on each run, so the measured step has a real
            // change to process.
            input.Touch(0, x++, 1);
            // The step is inside the measured action, so the budget of zero bytes covers the
            // engine's whole frame as well as the reads.
            engine.Step();
            _ = Engine.Input.GetTouch(1);
            _ = Engine.Input.GetAxisRaw("Vertical");
        });
        Assert.Equal(0, bytes);
    }
}
