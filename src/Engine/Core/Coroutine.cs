/*
 * Runs a behaviour's iterator piece by piece, with yielded values that say what to wait for. Step
 * advances the iterator to its next yield and records the wait in wait, resumeAt and waitOn;
 * IsReady later tests that record for a given phase, to tell whether Step may be called again.
 * Nested iterators are kept on a stack and run inside the same Coroutine. The routine ends through
 * Finish, when the stack runs empty or an iterator throws, or through Stop.
 */
using System.Collections;

namespace Engine;

/// <summary>Suspends a coroutine for the given seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>
    /// Read once, when Step meets the yield; the deadline is kept in the Coroutine, so one instance
    /// can be yielded repeatedly or by several routines.
    /// </summary>
    public float Seconds { get; }
}

/// <summary>Suspends a coroutine for the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    /// <summary>
    /// A change made after the yield does not move the current deadline, which Step has already
    /// computed.
    /// </summary>
    public float waitTime { get; set; }
}

/// <summary>Resumes a coroutine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes a coroutine after the next fixed-step update.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A custom wait: the coroutine stays suspended while <see cref="keepWaiting"/> is true (checked once per frame).</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    object? IEnumerator.Current => null;

    /// <summary>
    /// True means "still waiting", which is why IsReady negates the result.
    /// </summary>
    bool IEnumerator.MoveNext() => keepWaiting;

    void IEnumerator.Reset() { }
}

/// <summary>
/// The predicate is first called in a later frame than the yield, so a condition that already holds
/// still costs one frame.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;

    public override bool keepWaiting => predicate();
}

/// <summary>A running routine of a behaviour. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    private enum Wait
    {
        /// <summary>
        /// As the zero value this is also the state of a routine that has not been stepped yet.
        /// </summary>
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Custom,
        Operation,
        Routine,
        Task,
    }

    /// <summary>
    /// The top iterator is the one running; those below it wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new(2);
    private Wait wait;
    /// <summary>
    /// Measured on the scaled or the real clock, depending on wait.
    /// </summary>
    private double resumeAt;
    private int stepFrame;
    /// <summary>
    /// Set together with wait for Custom, Operation, Routine and Task; the casts in IsReady rely on
    /// that pairing.
    /// </summary>
    private object? waitOn;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        stack.Push(root);
    }

    /// <summary>
    /// Gives a routine that never runs: IsReady refuses it, and a routine that yields it goes on in
    /// the next frame.
    /// </summary>
    internal static Coroutine Finished(MonoBehaviour owner)
    {
        var co = new Coroutine(owner, Array.Empty<object>().GetEnumerator());
        co.IsFinished = true;
        return co;
    }

    internal MonoBehaviour Owner { get; }

    internal IEnumerator Root { get; }

    internal bool IsFinished { get; private set; }

    /// <summary>
    /// Routines waiting on this one resume, since they test IsFinished. Unlike Finish, it does not
    /// call Owner.ForgetCoroutine.
    /// </summary>
    internal void Stop()
    {
        IsFinished = true;
        stack.Clear();
        waitOn = null;
    }

    /// <summary>Whether the routine may go on in this phase of the frame.</summary>
    internal bool IsReady(World.Phase phase)
    {
        if (IsFinished)
            return false;
        switch (wait)
        {
            case Wait.EndOfFrame:
                return phase == World.Phase.EndOfFrame;
            // Decided before the once-per-frame test below, so several fixed passes in one frame
            // can each resume the routine.
            case Wait.FixedStep:
                return phase == World.Phase.Fixed;
        }
        // Other waits are checked once per frame, never in the frame the routine last ran.
        if (phase != World.Phase.Update || stepFrame == Time.frameCount)
            return false;
        switch (wait)
        {
            case Wait.NextFrame:
                return true;
            case Wait.ScaledTime:
                return Time.timeAsDouble >= resumeAt;
            case Wait.RealTime:
                return Time.realtimeSinceStartupAsDouble >= resumeAt;
            case Wait.Custom:
                return !((IEnumerator)waitOn!).MoveNext();
            case Wait.Operation:
                return ((AsyncOperation)waitOn!).isDone;
            case Wait.Routine:
                return ((Coroutine)waitOn!).IsFinished;
            // IsCompleted is also true for a failed or cancelled task, so the routine resumes in
            // those cases too.
            case Wait.Task:
                return ((Task)waitOn!).IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine to its next yield.</summary>
    internal void Step()
    {
        stepFrame = Time.frameCount;
        waitOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are dropped without seeing it.
                Finish();
                return;
            }
            if (!moved)
            {
                // The iterator below continues at once, in the same frame, without an extra wait.
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    wait = Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    wait = Wait.ScaledTime;
                    // With 0.5 seconds yielded at time 2.0, resumeAt is 2.5: a frame at 2.4 is
                    // refused and one at 2.52 resumes. Zero still waits for the next frame because
                    // of stepFrame.
                    resumeAt = Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = Wait.RealTime;
                    resumeAt = Time.realtimeSinceStartupAsDouble + r.waitTime;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    wait = Wait.FixedStep;
                    return;
                // Tested before IEnumerator, which this type also implements, so that it is polled
                // by IsReady and not pushed as a nested iterator.
                case CustomYieldInstruction c:
                    wait = Wait.Custom;
                    waitOn = c;
                    return;
                case AsyncOperation op:
                    wait = Wait.Operation;
                    waitOn = op;
                    return;
                case Coroutine other:
                    wait = Wait.Routine;
                    waitOn = other;
                    return;
                case Task task:
                    wait = Wait.Task;
                    waitOn = task;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts in this same Step, so entering it costs no frame.
                    stack.Push(nested);
                    continue;
                // Values of other types, such as a yielded number, wait one frame like null.
                default:
                    wait = Wait.NextFrame;
                    return;
            }
        }
        Finish();
    }

    private void Finish()
    {
        IsFinished = true;
        stack.Clear();
        Owner.ForgetCoroutine(this);
    }
}
