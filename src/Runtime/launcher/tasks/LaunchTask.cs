/// <summary>
/// One start-up step. A step starts in <see cref="Run"/> and reports its end through <see cref="SetComplete"/>,
/// exactly once: groups count the reports, so a second one is refused.
/// </summary>
public abstract class LaunchTask
{
    /// <summary>What runs when the step completes; callbacks chained into it run in the order they were added.</summary>
    public Action? finishBack;

    private bool completed;

    /// <summary>Starts the step.</summary>
    public abstract void Run();

    /// <summary>Runs just before <see cref="finishBack"/>.</summary>
    public abstract void OnFinished();

    /// <summary>Reports the step's completion: <see cref="OnFinished"/>, then <see cref="finishBack"/>.</summary>
    public void SetComplete()
    {
        if (completed)
        {
            Log.error(GetType().Name + " reported its completion twice; the second report is ignored");
            return;
        }
        completed = true;
        OnFinished();
        finishBack?.Invoke();
    }
}
