/*
 * Drives DefaultNGUITouch with hand-made touch results and checks the records it keeps, one per
 * finger. Start, move, end and cancel set a record's phase, and an ended record stays in the list
 * until RemoveEndedTouches drops it. Tests call these methods directly or subscribe them through a
 * RecordingHostProxy, which notes each subscription and fires a callback by name. Init has to
 * supply the proxy before AddTouchEvents is called.
 */
using Engine;
using WebGLAdapter;
using Touch = WebGLAdapter.Touch;

namespace RuntimeTests.Foundation.HostAdapter;

using static HostTouches;

public sealed class DefaultNGUITouchTests
{
    private readonly DefaultNGUITouch handler = new();

    [Fact]
    public void AStartThenAMoveGiveOneRecordWithTheStartTimeStamp()
    {
        handler.TouchStart(Result(100, [At(7, 10, 20)]));
        handler.TouchMove(Result(200, [At(7, 15, 25)]));

        Assert.Equal(1, handler.GetTouchCount());
        var t = handler.GetTouch(0);
        Assert.Equal((7, 1, TouchPhase.Moved, new Vector2(15, 25)), (t.fingerId, t.tapCount, t.phase, t.position));
        // The move changes position and phase but leaves the time of the start, 100 and not 200.
        Assert.Equal(100, Assert.Single(handler.GetTouches()).timeStamp);
        Assert.Throws<ArgumentOutOfRangeException>(() => handler.GetTouch(1));
    }

    [Fact]
    public void SeveralFingersBeginMoveAndEndInTheirOwnRecords()
    {
        handler.TouchStart(Result(1, [At(1, 10, 10)]));
        handler.TouchStart(Result(2, [At(2, 50, 60)], [At(1, 10, 10), At(2, 50, 60)]));
        // The second list holds all fingers on the screen, the first only those that changed.
        // Finger 1 is in the second list alone, so it must stay Began.
        handler.TouchMove(Result(3, [At(2, 55, 66)], [At(1, 10, 10), At(2, 55, 66)]));

        Assert.Equal([(1, TouchPhase.Began), (2, TouchPhase.Moved)], Fingers());
        Assert.Equal(new Vector2(55, 66), handler.GetTouch(1).position);

        handler.OnTouchEnd(Result(4, [At(1, 11, 12)], [At(2, 55, 66)]));
        // The end updates the position and phase but keeps the record, so a reader can still see
        // where the finger left; dropping it is a separate step.
        Assert.Equal([(1, TouchPhase.Ended), (2, TouchPhase.Moved)], Fingers());
        Assert.Equal(new Vector2(11, 12), handler.GetTouch(0).position);

        handler.RemoveEndedTouches();
        Assert.Equal([(2, TouchPhase.Moved)], Fingers());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnEndNamingAFingerWithoutARecordStillEndsTheOthers(int unknownAt)
    {
        handler.TouchStart(Result(1, [At(1, 0, 0), At(2, 0, 0)]));
        var changed = new List<Touch> { At(1, 5, 5), At(2, 6, 6) };
        // Finger 9 has no record and is put before, between or after the known ones. A loop that
        // gave up at it would leave the fingers behind it without their end.
        changed.Insert(unknownAt, At(9, 7, 7));

        handler.OnTouchEnd(Result(2, changed.ToArray()));

        Assert.Equal([(1, TouchPhase.Ended), (2, TouchPhase.Ended)], Fingers());
        handler.RemoveEndedTouches();
        Assert.Equal(0, handler.GetTouchCount());
    }

    [Fact]
    public void AMoveOfAnUnseenFingerCreatesItsRecord()
    {
        handler.TouchMove(Result(5, [At(3, 1, 2)]));

        var data = Assert.Single(handler.GetTouches());
        // The result carries time 5, but only a start sets the time stamp, so a record created by
        // a move keeps 0.
        Assert.Equal((3, 1, TouchPhase.Moved, 0L), (data.touch.fingerId, data.touch.tapCount, data.touch.phase, data.timeStamp));
    }

    [Fact]
    public void ACancelCancelsEveryFingerAlsoThoseItDoesNotName()
    {
        handler.TouchStart(Result(1, [At(1, 0, 0), At(2, 0, 0), At(3, 0, 0)]));

        handler.OnTouchCancl(Result(2, [At(2, 0, 0)]));

        Assert.Equal([(1, TouchPhase.Canceled), (2, TouchPhase.Canceled), (3, TouchPhase.Canceled)], Fingers());
    }

    [Fact]
    public void RemoveEndedTouchesKeepsOnlyLiveFingersAndPhasesMoveTogether()
    {
        // With no records yet, this call must simply do nothing.
        handler.RemoveEndedTouches();
        handler.TouchStart(Result(1, [At(1, 0, 0), At(2, 0, 0), At(3, 0, 0), At(4, 0, 0)]));
        handler.OnTouchEnd(Result(2, [At(1, 0, 0)]));
        handler.TouchMove(Result(3, [At(3, 0, 0)]));
        // GetTouches gives access to the handler's own records, so this really cancels finger 2.
        // The phases are now Ended, Canceled, Moved and Began, and only the last two may survive
        // the removal.
        handler.GetTouches()[1].touch.phase = TouchPhase.Canceled;

        handler.RemoveEndedTouches();
        Assert.Equal([(3, TouchPhase.Moved), (4, TouchPhase.Began)], Fingers());

        // Only records in the first phase change: finger 4 goes from Began to Stationary, while
        // finger 3 stays Moved.
        handler.PhaseChangeTo(TouchPhase.Began, TouchPhase.Stationary);
        Assert.Equal([(3, TouchPhase.Moved), (4, TouchPhase.Stationary)], Fingers());
    }

    [Fact]
    public void AddTouchEventsSubscribesTheFourCallbacksInOrderAndRemoveTakesThemBack()
    {
        var proxy = new RecordingHostProxy();
        handler.Init(proxy);

        handler.AddTouchEvents();
        proxy.Fire("TouchStart", Result(1, [At(4, 1, 2)]));
        proxy.Fire("TouchMove", Result(2, [At(4, 3, 4)]));
        proxy.Fire("TouchEnd", Result(3, [At(4, 5, 6)]));
        Assert.Equal([(4, TouchPhase.Ended)], Fingers());
        // The list of touches is empty, yet finger 4 turns from Ended to Canceled, because a
        // cancel applies to all records still held, even ended ones.
        proxy.Fire("TouchCancel", Result(4, []));
        Assert.Equal([(4, TouchPhase.Canceled)], Fingers());

        handler.RemoveTouchEvents();
        // After the removal this must reach nobody, so finger 5 gets no record and the list below
        // is unchanged.
        proxy.Fire("TouchStart", Result(5, [At(5, 0, 0)]));

        Assert.Equal(
            ["OnTouchStart", "OnTouchMove", "OnTouchEnd", "OnTouchCancel", "OffTouchStart", "OffTouchMove", "OffTouchEnd", "OffTouchCancel"],
            proxy.Calls);
        Assert.Equal([(4, TouchPhase.Canceled)], Fingers());
    }

    [Fact]
    public void TheHostCallsTheOverridesOfAHostHandler()
    {
        var proxy = new RecordingHostProxy();
        var host = new CountingTouch();
        host.Init(proxy);
        host.AddTouchEvents();

        proxy.Fire("TouchStart", Result(1, [At(1, 0, 0)]));

        // The subscription has to go through the virtual method: the override counts the call, and
        // its base call creates the record.
        Assert.Equal(1, host.Starts);
        Assert.Equal(1, host.GetTouchCount());
    }

    [Fact]
    public void WithTheDefaultProxySubscribingThrowsNotImplemented()
    {
        handler.Init(new DefaultWebGLProxy());

        Assert.Throws<NotImplementedException>(handler.AddTouchEvents);
        Assert.Throws<NotImplementedException>(handler.RemoveTouchEvents);
        // Without Init there is no proxy at all, which gives a different exception from a proxy
        // whose methods are not implemented.
        Assert.Throws<InvalidOperationException>(new DefaultNGUITouch().AddTouchEvents);
    }

    /// <summary>
    /// Reduces the records to finger and phase but keeps the list order, so comparisons also check
    /// the order of the records.
    /// </summary>
    private (int Finger, TouchPhase Phase)[] Fingers() =>
        handler.GetTouches().Select(d => (d.touch.fingerId, d.touch.phase)).ToArray();

    private sealed class CountingTouch : WeChatTouch
    {
        public int Starts { get; private set; }

        public override void TouchStart(OnTouchStartListenerResult result)
        {
            Starts++;
            base.TouchStart(result);
        }
    }
}
