/// <summary>Runs its steps one after the other and completes after the last; with none, at once.</summary>
public class SequenceLaunchTask : LaunchTask
{
    public List<LaunchTask> tasks = new();
    public int curIndex;
    public int totalCount;

    /// <summary>Adds a step before the group runs; callbacks already set on it run before the group goes on.</summary>
    public void AddTask(LaunchTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        tasks.Add(task);
        task.finishBack += OnSubTaskFinished;
    }

    public override void Run()
    {
        curIndex = 0;
        totalCount = tasks.Count;
        if (totalCount == 0)
            SetComplete();
        else
            tasks[0].Run();
    }

    public override void OnFinished()
    {
    }

    public void OnSubTaskFinished()
    {
        curIndex += 1;
        if (curIndex != totalCount)
            tasks[curIndex].Run();
        else
            SetComplete();
    }
}
