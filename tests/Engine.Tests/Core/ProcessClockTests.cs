/*
 * Shows that frame times, request time-outs and analytics timestamps all follow the replaceable
 * process clock. Creating a FakeProcessClock makes it the current provider, and Advance moves it
 * by hand, so no test waits for real seconds to pass. The provider is shared by the whole process,
 * so Dispose resets it after each test.
 */
using Engine.Networking;
using StandIns;
using TestPeers;

namespace Engine.Tests.Core;

/// <summary>The engine's readings of real time come from the process clock, so a fake one moves them.</summary>
public sealed class ProcessClockTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2031, 5, 6, 7, 8, 9, 250, TimeSpan.Zero);

    public void Dispose() => ProcessClock.Reset();

    [Fact]
    public void A_real_time_frame_clock_runs_on_the_process_clock_it_was_made_under()
    {
        // The fake has to exist first, because the frame clock keeps the provider it finds when it
        // is made.
        var fake = new FakeProcessClock(Start);
        var clock = new StopwatchClock();
        Assert.Equal(0d, clock.Now);

        fake.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(2.5d, clock.Now, 9);

        // Another process clock later does not mix its timestamps into this one's.
        ProcessClock.Reset();
        // The fake is no longer the current provider, yet it still drives this clock: 2.5 + 1 =
        // 3.5 seconds.
        fake.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(3.5d, clock.Now, 9);
    }

    [Fact]
    public void An_engine_on_a_real_time_clock_takes_its_frame_times_from_the_process_clock_and_its_disposal_puts_the_system_clock_back()
    {
        var fake = new FakeProcessClock(Start);
        string root = Directory.CreateTempSubdirectory("process-clock-").FullName;
        try
        {
            using (var host = EngineHost.StartHeadless(new EngineOptions { DataRoot = root, Width = 64, Height = 48 }, new StopwatchClock()))
            {
                // Sets the starting point at time zero, so the next step measures exactly the 100
                // ms advanced between them.
                host.Step();
                fake.Advance(TimeSpan.FromMilliseconds(100));
                host.Step();

                Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
                Assert.Equal(0.1f, Time.realtimeSinceStartup, 4);
                Assert.Same(fake, ProcessClock.Provider);
            }

            Assert.Same(TimeProvider.System, ProcessClock.Provider);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_request_times_out_when_the_process_clock_has_passed_its_time_out()
    {
        using var engine = new HeadlessEngine();
        var fake = new FakeProcessClock(Start);
        using var server = FaultServer.Start();
        server.Serve("/hang", Reply.Hang());
        using var request = WebRequest.Get(server.Url("/hang"));
        request.timeout = 30;

        request.SendWebRequest();
        // The request must be in flight before the clock moves, or the test would not show a
        // waiting request timing out.
        Assert.True(engine.StepUntil(() => server.Hits("/hang") == 1), "the request did not reach the server");
        fake.Advance(TimeSpan.FromSeconds(29.9));
        engine.Frames(3);
        Assert.False(request.isDone);
        // 29.9 + 0.1 reaches the limit of 30 seconds exactly, so the limit itself already counts
        // as timed out.
        fake.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(engine.StepUntil(() => request.isDone), "the request did not time out");

        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void Analytics_events_carry_the_process_clocks_time()
    {
        using var engine = new HeadlessEngine();
        using var collector = AnalyticsCollectorStandIn.Start();
        // The instance is not needed, only its effect of becoming the process clock; it is never
        // advanced, so the event carries Start unchanged.
        _ = new FakeProcessClock(Start);

        AnalyticsClient.Start("app-1", collector.ServerUrl);
        AnalyticsClient.Track("tick");
        AnalyticsClient.Flush();

        Assert.True(collector.WaitUntil(c => c.Events.Count >= 1, TimeSpan.FromSeconds(30)), "no event arrived");
        Assert.Equal("2031-05-06T07:08:09.250+00:00", collector.Events[0].Time);
    }
}
