/// <summary>Starts all its steps at once and completes when each has completed; with none, at once.</summary>
public class ParallelLaunchTask : LaunchTask
{
    public List<LaunchTask> tasks = new();
    public int totalCount;
    public int finishedCount;

    /// <summary>Adds a step before the group runs; callbacks already set on it run before the group counts it.</summary>
    public void AddTask(LaunchTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        tasks.Add(task);
        task.finishBack += OnSubTaskFinished;
    }

    public override void Run()
    {
        totalCount = tasks.Count;
        finishedCount = 0;
        if (totalCount == 0)
        {
            SetComplete();
            return;
        }
        for (int i = 0; i < totalCount; i++)
            tasks[i].Run();
    }

    public override void OnFinished()
    {
    }

    public void OnSubTaskFinished()
    {
        finishedCount += 1;
        if (finishedCount == totalCount)
            SetComplete();
    }
}
