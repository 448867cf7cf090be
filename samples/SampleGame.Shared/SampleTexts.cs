namespace SampleGame.Shared;

/// <summary>The sample game's texts, kept in a module of their own as a game keeps shared data beside its code.</summary>
public static class SampleTexts
{
    public const string Title = "欢迎来到示例游戏";

    public const string StartButton = "开始游戏";

    /// <summary>Logged when the main screen's start button is clicked.</summary>
    public const string StartClicked = "[SampleGame] 开始游戏";

    public const string SecondTitle = "示例列表";

    public const string BackButton = "返回";

    /// <summary>The second screen's counter: the whole seconds it has been open.</summary>
    public const string CounterFormat = "已停留 {0} 秒";
}
