/*
 * Checks that the network monitor turns changes of the engine's reachability into Net_Type_Change
 * events. The constructor starts the SDK timer and connects a recording listener; each test then
 * sets a starting network, starts the monitor, changes the network and lets game time run. The
 * starting value must be set before the monitor starts, as it is the baseline and is not reported
 * itself.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class NetMonitorTests : SdkScope
{
    private readonly RecordingListener listener = new();

    public NetMonitorTests()
    {
        ZarnTimmer.Instance!.StartTimmer();
        // Lets only network changes through to the listener, so other SDK events cannot disturb
        // the expected lists.
        ZarnListenerHandler.Instance.SetInterceptor((c, d) => (c == ZarnSDKCode.Net_Type_Change, c, d), null);
        ZarnListenerHandler.Instance.SetListener(listener, false);
    }

    private NetworkReachability Network
    {
        set => Engine.Backend.Reachability = value;
    }

    [Fact]
    public void Each_change_of_reachability_is_reported_once_and_a_steady_network_never()
    {
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        ZarnUtils.StartNetMonitor();

        Run(10);
        Assert.Empty(listener.Heard);

        Network = NetworkReachability.NotReachable;
        // Ten seconds cover several checks, yet the lost network may give only one event.
        Run(10);
        Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        Run(4);

        // The number is the reachability at the check: 0 for no network, 1 for the carrier's.
        Assert.Equal([(5001, "{\"netType\":0}"), (5001, "{\"netType\":1}")], listener.Heard);
        Assert.Equal(1, ZarnUtils.lastNetType);
        Assert.Contains(Lines(LogType.Log), l => l.EndsWith("] Set NetworkReachability Monitor\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_is_seen_at_the_next_check_three_seconds_of_game_time_apart()
    {
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        ZarnUtils.StartNetMonitor();
        Run(1);

        Network = NetworkReachability.NotReachable;
        // Game time now stands at 2.9 seconds, just short of the check at 3; the next 0.3 seconds
        // go past it.
        Run(1.9);
        Assert.Empty(listener.Heard);
        Run(0.3);
        Assert.Single(listener.Heard);
    }

    [Fact]
    public void Starting_the_monitor_again_adds_no_second_check()
    {
        var codes = new List<int>();
        ZarnListenerHandler.Instance.SetEventListener(new Recorder(codes), [ZarnSDKCode.Net_Type_Change]);
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        ZarnUtils.StartNetMonitor();
        ZarnUtils.StartNetMonitor();
        ZarnUtils.StartNetMonitor();

        Network = NetworkReachability.NotReachable;
        // Four seconds per change are enough for one check to see it, so two changes must give
        // exactly two codes.
        Run(4);
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Run(4);

        Assert.Equal([5001, 5001], codes);
        // The start message appears once, so the later calls return without setting up anything.
        Assert.Single(Lines(LogType.Log), l => l.EndsWith("] Set NetworkReachability Monitor\r\n", StringComparison.Ordinal));
    }

    private sealed class Recorder(List<int> codes) : ZarnListenerHandler.IEvent
    {
        public void OnEvent(int code, string data) => codes.Add(code);
    }
}
