using ZarnSpace;

namespace RuntimeTests.SdkBackend;

/// <summary>A download task whose callbacks record what they are told, with the frame they were told it in.</summary>
public sealed class TaskProbe
{
    public TaskProbe(List<DownloadBean> beans, int workers = 1, bool perFile = false, string saveDir = "save")
    {
        Task = new DownloadTask(string.Empty, saveDir, beans,
            dir => Answer("suc:" + dir),
            (size, total, count, totalCount, speed) => Progress.Add((size, total, count, totalCount, speed, Engine.Time.frameCount)),
            msg => Answer("err:" + msg),
            perFile ? bean => Files.Add(bean.name) : null,
            workers);
    }

    public DownloadTask Task { get; }

    /// <summary>"suc:" and the save folder, or "err:" and the message; null until the task has answered.</summary>
    public string? Final { get; private set; }

    public int Answers { get; private set; }

    public List<(long Size, long Total, long Count, long TotalCount, long Speed, int Frame)> Progress { get; } = new();

    public List<string> Files { get; } = new();

    private void Answer(string text)
    {
        Answers++;
        Final ??= text;
    }
}
