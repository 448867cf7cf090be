using System.Globalization;
using Engine;
using SampleGame.Shared;
using VAzir.Timer;
using XOrinCore;

namespace SampleGame;

/// <summary>
/// The second screen, a tour of the widget kit: a loop list of <see cref="RowCount"/> rich-text rows whose links log
/// what was clicked, a counter a foundation timer advances every second, a picture loaded by path (the template's
/// <see cref="VAzirImage"/>) and a back button, which the game manager listens to.
/// </summary>
public sealed class SecondScreen : MonoBehaviour
{
    public const int RowCount = 1000;

    /// <summary>The name of the row template in the list's templates, which is what the list hands rows out by.</summary>
    public const string RowTemplate = "Row";

    /// <summary>Logged with a clicked link's data ("detail:7").</summary>
    public const string LinkLine = "[SampleGame] 点击链接:";

    public Text? title;
    public LoopListView? list;
    public Text? counter;
    public Button? backButton;
    public Text? backLabel;

    private string timerName = string.Empty;

    /// <summary>Whole seconds the screen has been open.</summary>
    public int Seconds { get; private set; }

    /// <summary>A row's text: the engine's rich-text tags for the look, the kit's [u=DATA]label[/u] for the links.</summary>
    public static string RowText(int index)
    {
        string n = (index + 1).ToString(CultureInfo.InvariantCulture);
        string data = index.ToString(CultureInfo.InvariantCulture);
        return $"<color=#8FC4FF>第 {n} 行</color>  示例条目 <b>{n}</b>    [u=detail:{data}]详情[/u]    [u=like:{data}]点赞[/u]";
    }

    protected override void Awake()
    {
        if (title != null)
            title.text = SampleTexts.SecondTitle;
        if (backLabel != null)
            backLabel.text = SampleTexts.BackButton;
        ShowSeconds();
    }

    protected override void Start()
    {
        // Once, after the template's fields are in: the rows come from the template named in the list's templates.
        list?.InitListView(RowCount, false, GetRow);
        // One name per screen: a screen opened again while this one is being destroyed gets a timer of its own.
        timerName = "SampleGame.SecondScreen.counter." + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        TimerManager.AddTimer(timerName, 1f, false, _ =>
        {
            Seconds++;
            ShowSeconds();
        });
    }

    protected override void OnDestroy()
    {
        if (timerName.Length > 0)
            TimerManager.RemoveTimer(timerName);
    }

    // A row for an index: a pooled one (new, or released by the list as it scrolled away) given that index's text.
    private LoopListViewItem? GetRow(LoopListView view, int index)
    {
        var item = view.NewListViewItem(RowTemplate);
        if (item == null)
            return null;
        var label = item.GetComponentInChildren<VAzirText>();
        if (label == null)
            return item;
        if (!item.IsInitHandlerCalled)
        {
            item.IsInitHandlerCalled = true;
            label.SetHyperlinksClick(data => Debug.Log(LinkLine + data));
        }
        label.text = RowText(index);
        return item;
    }

    private void ShowSeconds()
    {
        if (counter != null)
            counter.text = string.Format(CultureInfo.InvariantCulture, SampleTexts.CounterFormat, Seconds);
    }
}
