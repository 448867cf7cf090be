/*
 * Runs the static AnalyticsClient inside a headless engine against a local collector that can
 * accept, fail or hang. xUnit builds a new instance for each test, so each gets its own engine and
 * collector, while the client's settings are static and are set before the step that depends on
 * them. Delivery goes on beside the test, so tests track, flush, wait for the collector to hold
 * enough events and only then look at them.
 */
using StandIns;
using TestPeers;

namespace Engine.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    /// <summary>
    /// The limit for waiting on delivery, not an expected duration.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private readonly HeadlessEngine engine = new();
    private readonly AnalyticsCollectorStandIn collector = AnalyticsCollectorStandIn.Start();

    /// <summary>
    /// Short delays let the tests that need several attempts see them well within the wait limit.
    /// </summary>
    public AnalyticsClientTests()
    {
        AnalyticsClient.RetryDelay = TimeSpan.FromMilliseconds(20);
        AnalyticsClient.MaxRetryDelay = TimeSpan.FromMilliseconds(100);
    }

    /// <summary>
    /// The engine goes first because its shutdown can still send events, which need a live
    /// collector. Some tests dispose the engine themselves, so its Dispose must bear a second call.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        collector.Dispose();
    }

    private static Dictionary<string, object> Props(params (string Key, object Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Counts events over the whole test, not since the last call: after six have arrived, the next
    /// one is awaited with 7.
    /// </summary>
    private bool Arrived(int count) => collector.WaitUntil(c => c.Events.Count >= count, Long);

    [Fact]
    public void Events_tracked_before_start_go_after_it_in_order_in_batches()
    {
        AnalyticsClient.BatchSize = 2;
        // "step" is also set on each tracked event below, and the expected values "0" to "4" show
        // that the event's own property wins.
        AnalyticsClient.SetSuperProperties(Props(("game_name", "demo"), ("step", "super")));
        for (int i = 0; i < 5; i++)
            AnalyticsClient.Track("app_step", Props(("step", i.ToString()), ("n", i), ("ok", true)));
        AnalyticsClient.UserSet(Props(("level", 3)));
        Assert.Equal(0, collector.Attempts);

        AnalyticsClient.Start("app-1", collector.ServerUrl);
        AnalyticsClient.Flush();

        Assert.True(Arrived(6));
        var events = collector.Events;
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, events.Take(5).Select(e => e.Property("step")));
        Assert.All(collector.Batches, b => Assert.Equal("app-1", b.AppId));
        // With a batch size of 2, the six events need at least three requests.
        Assert.All(collector.Batches, b => Assert.InRange(b.Events.Count, 1, 2));
        Assert.All(events.Take(5), e =>
        {
            Assert.Equal(("track", "app_step", AnalyticsClient.DeviceId, (string?)null), (e.Type, e.Event, e.DistinctId, e.AccountId));
            Assert.Equal("demo", e.Property("game_name"));
            Assert.Equal("true", e.Property("ok"));
            Assert.True(DateTimeOffset.TryParse(e.Time, out _), e.Time);
        });
        Assert.Equal("3", events[3].Property("n"));
        // A user update carries neither an event name nor the super properties.
        var user = events[5];
        Assert.Equal(("user_set", (string?)null, "3", (string?)null), (user.Type, user.Event, user.Property("level"), user.Property("game_name")));

        // Login affects what is tracked afterwards; the five events above were checked to have no
        // account.
        AnalyticsClient.Login("account-9");
        AnalyticsClient.Track("after_login");
        AnalyticsClient.Flush();
        Assert.True(Arrived(7));
        Assert.Equal("account-9", collector.Events[6].AccountId);
    }

    [Fact]
    public void The_queue_keeps_the_newest_events_and_warns_once()
    {
        AnalyticsClient.MaxQueuedEvents = 5;
        using var log = new LogCapture();
        for (int i = 0; i < 12; i++)
            AnalyticsClient.Track("e" + i);

        Assert.Equal(5, AnalyticsClient.QueuedCount);
        // Seven of the twelve events are dropped (e0 to e6), yet exactly one warning may appear.
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("oldest are dropped"));

        // The 500-character value exceeds this limit by itself, so the event is refused. The five
        // already queued must survive it, as the final check shows.
        AnalyticsClient.MaxQueuedBytes = 100;
        AnalyticsClient.Track("big", Props(("blob", new string('x', 500))));
        Assert.True(log.Contains("larger than the queue may hold", LogType.Warning));

        AnalyticsClient.Start("app-1", collector.ServerUrl);
        AnalyticsClient.Flush();
        Assert.True(Arrived(5));
        Assert.Equal(new[] { "e7", "e8", "e9", "e10", "e11" }, collector.Events.Select(e => e.Event));
    }

    [Fact]
    public void A_failing_collector_gets_the_same_events_again_once_it_recovers()
    {
        collector.FailWith(500);
        using var log = new LogCapture();
        AnalyticsClient.Start("app-1", collector.ServerUrl);
        for (int i = 0; i < 3; i++)
            AnalyticsClient.Track("e" + i);
        AnalyticsClient.Flush();

        // Three attempts prove that the client retries by itself after one Flush. Failed requests
        // count as attempts but leave no batch.
        Assert.True(collector.WaitUntil(c => c.Attempts >= 3, Long));
        Assert.Empty(collector.Batches);
        collector.Accept();

        Assert.True(Arrived(3));
        Assert.Equal(new[] { "e0", "e1", "e2" }, collector.Events.Select(e => e.Event));
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("could not be sent"));
        // The collector may hold the events before the client has handled the reply, so the queue
        // is polled until empty.
        Assert.True(SpinWait.SpinUntil(() => AnalyticsClient.QueuedCount == 0, Long));
    }

    [Fact]
    public void A_collector_that_hangs_is_given_up_on_after_the_timeout_and_tried_again()
    {
        collector.Hang();
        AnalyticsClient.RequestTimeout = TimeSpan.FromMilliseconds(200);
        AnalyticsClient.Start("app-1", collector.ServerUrl);
        AnalyticsClient.Track("held");
        AnalyticsClient.Flush();
        // The collector may accept only after a request has reached it while hanging; otherwise
        // the event could arrive at the first try and the timeout would go untested.
        Assert.True(collector.WaitUntil(c => c.Attempts >= 1, Long));

        collector.Accept();

        Assert.True(Arrived(1));
        Assert.Equal("held", Assert.Single(collector.Events).Event);
    }

    [Fact]
    public void Tracking_never_throws_with_the_collector_down_and_memory_stays_bounded()
    {
        AnalyticsClient.MaxQueuedEvents = 100;
        AnalyticsClient.Start("app-1", FreePort.RefusedUrl(""));
        // A list that contains itself: following it without a limit would never end.
        var loop = new List<object>();
        loop.Add(loop);
        var odd = Props(("nan", double.NaN), ("when", new DateTime(2024, 1, 2)), ("nested", Props(("list", new[] { 1, 2 }))),
            ("loop", loop), ("enum", LogType.Warning));
        odd["none"] = null!;

        for (int i = 0; i < 2000; i++)
        {
            AnalyticsClient.Track("e", odd);
            AnalyticsClient.Flush();
        }
        AnalyticsClient.Track("changing", new ThrowingDictionary());
        AnalyticsClient.Track(null!);

        // Nothing can be delivered, so the queue cannot be empty, and 2000 events must not push it
        // past its limit of 100.
        Assert.InRange(AnalyticsClient.QueuedCount, 1, 100);
        // Shutting down with undeliverable events must not hold up the quit, so only the engine's
        // disposal is timed.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        engine.Dispose();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), watch.Elapsed.ToString());
    }

    [Fact]
    public void App_start_and_end_come_from_the_lifecycle_and_the_end_is_sent_at_quit()
    {
        AnalyticsClient.QuitFlushTimeout = Long;
        AnalyticsClient.Start("app-1", collector.ServerUrl);
        AnalyticsClient.EnableAutoTrack(AnalyticsAutoTrack.All);
        // Enabling twice must not report twice: the exact list at the end would show a second
        // start.
        AnalyticsClient.EnableAutoTrack(AnalyticsAutoTrack.All);
        // Each focus change gets its own Step. Enabling gives the first start, losing focus an
        // end, regaining it a start, and disposing the engine the last end.
        engine.Backend.IsFocused = false;
        engine.Step();
        engine.Backend.IsFocused = true;
        engine.Step();

        engine.Dispose();

        Assert.True(Arrived(4));
        Assert.Equal(new[] { "ta_app_start", "ta_app_end", "ta_app_start", "ta_app_end" }, collector.Events.Select(e => e.Event));
    }

    /// <summary>
    /// Each row spoils one argument: an empty id with a valid address, then an empty address, a
    /// scheme other than http, and text that is no address.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1:1")]
    [InlineData("app", "")]
    [InlineData("app", "ftp://127.0.0.1/")]
    [InlineData("app", "not a url")]
    public void Start_without_an_app_id_or_an_http_url_leaves_the_client_unstarted(string appId, string url)
    {
        using var log = new LogCapture();
        AnalyticsClient.Start(appId, url);
        Assert.False(AnalyticsClient.IsStarted);
        Assert.True(log.Contains("stays unstarted", LogType.Warning));
    }

    [Fact]
    public void A_second_start_is_ignored()
    {
        AnalyticsClient.Start("app-1", collector.ServerUrl);
        using var log = new LogCapture();
        // The second call differs in both id and address, so an event that reaches the collector
        // under "app-1" shows that neither was replaced.
        AnalyticsClient.Start("app-2", FreePort.RefusedUrl(""));
        AnalyticsClient.Track("e");
        AnalyticsClient.Flush();

        Assert.True(Arrived(1));
        Assert.Equal("app-1", collector.Batches[0].AppId);
        Assert.True(log.Contains("already started", LogType.Warning));
    }

    /// <summary>
    /// Naming IDictionary again re-implements the interface, so enumerating through IEnumerable of
    /// pairs reaches the throwing method below. A foreach over a variable typed as Dictionary would
    /// use the base class's enumerator and not throw.
    /// </summary>
    private sealed class ThrowingDictionary : Dictionary<string, object>, IDictionary<string, object>
    {
        IEnumerator<KeyValuePair<string, object>> IEnumerable<KeyValuePair<string, object>>.GetEnumerator() =>
            throw new InvalidOperationException("Collection was modified");
    }
}
