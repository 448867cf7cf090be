/*
 * Drives coroutines and delayed calls frame by frame in a headless engine and checks when they
 * resume. Each test makes its own engine and a host component, starts routines that write to a log
 * or counter, and steps frames of known length. Waits cover scaled and real time, null, nested
 * routines, operations, other routines and conditions. The frame counts are part of the
 * expectations, so changing a step size means working them out again.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using TestPeers;

namespace Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Host : MonoBehaviour
    {
    }

    /// <summary>
    /// The name is logged only once the wait is over, so the log shows which waits have ended and
    /// in what order.
    /// </summary>
    private static IEnumerator Wait(YieldInstruction wait, List<string> log, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealWaitsDoNot()
    {
        using var engine = new HeadlessEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        // At half speed one scaled second takes two real ones, or 20 frames of 0.1 s. The checks
        // fall at 0.9, 1.1, 1.9 and 2.1 s, a frame either side of each deadline, so rounding
        // cannot decide the result.
        Time.timeScale = 0.5f;
        host.StartCoroutine(Wait(new WaitForSeconds(1f), log, "scaled"));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), log, "real"));

        engine.Frames(9, 0.1);
        Assert.Empty(log);
        engine.Frames(2, 0.1);
        Assert.Equal(new[] { "real" }, log);
        engine.Frames(8, 0.1);
        Assert.Equal(new[] { "real" }, log);
        engine.Frames(2, 0.1);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void NullResumesNextFrameAndNestedRoutinesRunInline()
    {
        using var engine = new HeadlessEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<int>();
        IEnumerator Inner()
        {
            log.Add(Time.frameCount);
            yield return null;
            log.Add(Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            // The negative sign marks entries from the outer routine.
            log.Add(-Time.frameCount);
        }
        engine.Step();
        host.StartCoroutine(Outer());
        // StartCoroutine runs up to the first yield at once, and into the nested routine too, so
        // frame 1 is logged before another step.
        Assert.Equal(new[] { 1 }, log);
        engine.Step();
        // The inner routine ends in frame 2 and the outer one goes on in that same frame.
        Assert.Equal(new[] { 1, 2, -2 }, log);
    }

    [Fact]
    public void RoutinesWaitForOperationsOtherRoutinesAndCustomConditions()
    {
        using var engine = new HeadlessEngine();
        var host = new GameObject("h").AddComponent<Host>();
        var op = new ManualOperation();
        bool flag = false;
        var log = new List<string>();
        var first = host.StartCoroutine(Wait(op, log, "op"));
        IEnumerator AfterFirst()
        {
            yield return first;
            log.Add("after");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
        }
        host.StartCoroutine(AfterFirst());
        engine.Frames(3);
        Assert.Empty(log);
        op.Finish();
        // Two frames leave room for the operation to release the first routine and for that
        // routine to release the second.
        engine.Frames(2);
        Assert.Equal(new[] { "op", "after" }, log);
        flag = true;
        engine.Step();
        Assert.Equal(new[] { "op", "after", "flag" }, log);
    }

    [Fact]
    public void RoutinesDieWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        using var engine = new HeadlessEngine();
        var host = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartCoroutine(Forever());
        engine.Frames(2);
        host.gameObject.SetActive(false);
        // Taken after the deactivation; switching the object on again must not revive the routine.
        int seen = ticks;
        host.gameObject.SetActive(true);
        engine.Frames(3);
        Assert.Equal(seen, ticks);

        host.StartCoroutine(Forever());
        EngineObject.Destroy(host.gameObject);
        engine.Frames(3);
        // One tick comes at once from StartCoroutine and one from the next frame, because Destroy
        // takes effect only at the end of that frame.
        Assert.Equal(seen + 2, ticks);
    }

    [Fact]
    public void InvokeCallsByNameAfterScaledDelayAndRepeats()
    {
        using var engine = new HeadlessEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        c.InvokeRepeating("Tick", 0.5f, 0.25f);
        engine.Frames(4, 0.1);
        Assert.Equal(0, c.Ticks);
        engine.Frames(4, 0.1);
        // Calls fall due at 0.5 s and 0.75 s. Eight frames reach 0.8 s, so there are two ticks and
        // the third, at 1.0 s, is cancelled in time.
        Assert.Equal(2, c.Ticks);
        c.CancelInvoke("Tick");
        engine.Frames(10, 0.1);
        Assert.Equal(2, c.Ticks);
    }

    private sealed class Counter : MonoBehaviour
    {
        public int Ticks;

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private void Tick() => Ticks++;
    }

    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test decide the moment at which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }
}
