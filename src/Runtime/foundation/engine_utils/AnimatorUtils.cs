using System.Globalization;
using Engine;
using VAzir.Timer;

namespace XOrinCore;

/// <summary>Animator playback helpers, with a completion callback timed by the timer manager.</summary>
public static class AnimatorUtils
{
    /// <summary>The length in seconds of the current state on the layer.</summary>
    public static float GetStateTime(Animator animator, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.GetCurrentAnimatorStateInfo(layerIndex).length;
    }

    /// <summary>Whether the current state on the first layer has that name.</summary>
    public static bool IsPlayingState(Animator animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.GetCurrentAnimatorStateInfo(0).IsName(name);
    }

    /// <summary>Plays the state and applies it at once; returns the new state's length.</summary>
    public static float PlayImmediate(Animator animator, string name)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(name);
        animator.Update(0f);
        return animator.GetCurrentAnimatorStateInfo(0).length;
    }

    /// <summary>Plays the state on the first layer from normalised time <paramref name="normalize"/>, applied at once.</summary>
    public static void PlayNormalized(Animator animator, string name, float normalize)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(name, 0, normalize);
        animator.Update(0f);
    }

    /// <summary>Plays the state from its start, applied at once, and calls <paramref name="callback"/> when
    /// <paramref name="normalizedTime"/> of it has passed. Returns the timer's name.</summary>
    public static string PlayWithTimerEvent(Animator animator, string name, float normalizedTime, bool bTimeScale, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(name, 0, 0f);
        animator.Update(0f);
        return AddTimerEvent(animator, normalizedTime, bTimeScale, callback);
    }

    /// <summary>Calls <paramref name="callback"/> once, after <paramref name="normalizedTime"/> of the current state's
    /// length, unless the animator has been destroyed by then. Returns the timer's name.</summary>
    public static string AddTimerEvent(Animator animator, float normalizedTime, bool bTimeScale, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        string timerName = string.Format(CultureInfo.InvariantCulture, "{0}_name{1}_time{2}_hash{3}",
            animator.name, state.shortNameHash, normalizedTime, animator.GetHashCode());
        TimerManager.AddTimer(timerName, state.length * normalizedTime, bTimeScale, _ =>
        {
            TimerManager.RemoveTimer(timerName);
            if (callback != null && animator != null)
                callback();
        });
        return timerName;
    }

    /// <summary>Plays the state (from the animator's next update) and times the callback at once, so the delay is
    /// measured on the state that was current before the call.</summary>
    public static string PlayWithEvent(Animator animator, string name, float normalizedTime, bool bTimeScale, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(name);
        return AddTimerEvent(animator, normalizedTime, bTimeScale, callback);
    }
}
