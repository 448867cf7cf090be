using System.Diagnostics.CodeAnalysis;
using TestPeers;

namespace Engine.Tests.Core;

public class MessageTests
{
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private void OnHostResult(string message) => Got.Add(message);
    }

    [Fact]
    public void HostMessagesReachTheNamedObjectAndMissingTargetsAreLogged()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        var r = new GameObject("(callback)").AddComponent<Receiver>();

        HostMessages.Send("(callback)", "OnHostResult", "{\"code\":101}");
        HostMessages.Send("nobody", "OnHostResult", "x");
        HostMessages.Send("(callback)", "Missing", "y");
        RunOnThread(() => HostMessages.Send("(callback)", "OnHostResult", "from worker"));
        Assert.Equal(new[] { "{\"code\":101}" }, r.Got);
        engine.Step();

        Assert.Equal(new[] { "{\"code\":101}", "from worker" }, r.Got);
        Assert.True(log.Contains("'nobody' not found", LogType.Warning));
        Assert.True(log.Contains("no method 'Missing'", LogType.Warning));
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadAtTheNextFrame()
    {
        using var engine = new HeadlessEngine();
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        RunOnThread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        engine.Step();
        Assert.Equal(mainId, ranOn);
    }

    [Fact]
    public void WorkPostedWhileNoEngineRunsIsDroppedAndNeverRunsInTheNextEngine()
    {
        int ran = 0;
        using (var engine = new HeadlessEngine())
        {
            MainThread.Post(() => ran++);
            engine.Step();
            Assert.Equal(1, ran);
            // Queued and not run before the engine stops: the stop drops it.
            MainThread.Post(() => ran += 10);
        }
        // A load finishing on a pool thread after its engine stopped.
        RunOnThread(() => MainThread.Post(() => ran += 100));

        using var next = new HeadlessEngine();
        next.Step();
        MainThread.Post(() => ran += 1000);
        next.Step();

        Assert.Equal(1001, ran);
    }

    // A worker's synchronous call into the main thread answers once: with the work run at the next frame, with an
    // error at once while no engine runs, or with an error when its engine stops before the work ran.
    [Theory]
    [InlineData("a frame runs", null)]
    [InlineData("no engine runs", "main-thread call failed: no engine is running")]
    [InlineData("the engine stops", "main-thread call failed: the engine stopped before it ran")]
    public void ASynchronousCallFromAWorkerAnswersOnce(string then, string? error)
    {
        var engine = then == "no engine runs" ? null : new HeadlessEngine();
        var context = MainThread.Context;
        int ran = 0;
        var call = Task.Run(() => context.Send(_ => ran++, null));
        if (engine != null)
        {
            // The worker's call is queued before the frame or the stop.
            Assert.True(SpinWait.SpinUntil(() => MainThread.QueuedCount > 0 || call.IsCompleted, TimeSpan.FromSeconds(30)));
            if (then == "a frame runs")
                engine.Step();
            engine.Dispose();
        }

        Assert.True(SpinWait.SpinUntil(() => call.IsCompleted, TimeSpan.FromSeconds(30)), "the call never answered");
        if (error == null)
        {
            Assert.True(call.IsCompletedSuccessfully);
            Assert.Equal(1, ran);
        }
        else
        {
            Assert.Equal(error, Assert.IsType<InvalidOperationException>(call.Exception!.InnerException).Message);
            Assert.Equal(0, ran);
        }
    }

    private static void RunOnThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }
}
