using Engine;
using SampleContent;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Launcher.Sample;

public class SampleBootTests
{
    [NginxTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_loads_by_its_bundle_or_its_zip_from_nginx_and_its_game_manager_opens_the_main_screen(bool zip)
    {
        using var scope = new SampleBootScope(SampleContentFixture.Content);
        if (zip)
            scope.Launch.RemoteDllURL = scope.CodeZipUrl;

        scope.RunCodeAndHandOff();
        bool shownUnderLoading = false;
        scope.Until(() =>
        {
            if (scope.LoadingWindow.gameObject.activeSelf && scope.SampleGameManager is { } m && Children(m.transform).Any(c => c.gameObject.activeSelf))
                shownUnderLoading = true;
            return scope.Console.Contains(SampleContentBuild.ReadyLine);
        });

        Assert.False(shownUnderLoading, "the main screen showed under the loading view");
        Assert.True(scope.Completed);
        Assert.Equal(0, scope.ChildrenWhenCodeDone);
        var manager = scope.SampleGameManager;
        Assert.NotNull(manager);
        Assert.Same(CodeInterpreter.GameModule, manager.GetType().Assembly);
        int registered = scope.LineOf("加载AOT成功 SampleGame.Shared.dll");
        int loaded = scope.LineOf("加载热更代码成功");
        int ready = scope.LineOf(SampleContentBuild.ReadyLine);
        Assert.True(registered >= 0 && registered < loaded && loaded < ready, $"lines at {registered}, {loaded}, {ready}");
        Assert.Equal(zip, scope.Console.Contains("请求代码资源成功"));
        Assert.Empty(scope.Dialogs);
        Assert.DoesNotContain(scope.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
        // The game fills the loading bar and opens its screen when the bar has caught up and closed.
        Assert.Equal(1f, scope.LoadingWindow.TargetProgress);
        Assert.False(scope.LoadingWindow.gameObject.activeSelf);
        Assert.NotNull(Shader.Find("SampleGame/UI"));
        Assert.Equal(1, scope.Refs("Shader"));
        Assert.Equal(1, scope.Refs("UI/GameManager"));

        // The main screen: texts from the supplementary module, the banner loaded by path, a working button.
        var screen = Assert.Single(Children(manager.transform));
        Assert.NotNull(screen.GetComponent<Canvas>());
        Assert.Equal("欢迎来到示例游戏", screen.Find("Title")!.GetComponent<Text>()!.text);
        Assert.Equal("开始游戏", screen.Find("StartButton/Label")!.GetComponent<Text>()!.text);
        var banner = screen.Find("Banner")!.GetComponent<Image>()!;
        scope.Until(() => banner.sprite != null);
        var texture = banner.sprite!.texture;
        Assert.Equal((BannerPicture.Width, BannerPicture.Height), (texture.width, texture.height));
        var centre = texture.GetPixel(BannerPicture.Width / 2, BannerPicture.Height / 2);
        Assert.Equal(BannerPicture.Fill, ((byte)Mathf.RoundToInt(centre.r * 255), (byte)Mathf.RoundToInt(centre.g * 255), (byte)Mathf.RoundToInt(centre.b * 255)));
        // One reference for the screen, one for the banner it shows.
        Assert.Equal(2, scope.Refs("UI/Game"));
        screen.Find("StartButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(scope.Console.Contains("[SampleGame] 开始游戏"));

        EngineObject.Destroy(screen.gameObject);
        scope.Engine.Frames(2);
        Assert.Equal(0, scope.Refs("UI/Game"));
    }

    // The second screen as a player reaches it: every press, drag and wheel turn goes through the event system.
    [NginxFact]
    public void The_start_button_opens_the_second_screen_whose_list_scrolls_whose_links_log_whose_counter_counts_and_back_returns()
    {
        using var scope = new SampleBootScope(SampleContentFixture.Content);
        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Console.Contains(SampleContentBuild.ReadyLine));
        var manager = scope.SampleGameManager!.transform;
        var main = Assert.Single(Children(manager));
        Assert.Equal(0, scope.Refs("UI/Second"));

        scope.Click(SampleBootScope.ScreenCentre((RectTransform)main.Find("StartButton")!));
        scope.Until(() => scope.Console.Contains(SecondOpened));
        Assert.True(scope.Console.Contains("[SampleGame] 开始游戏"));
        Assert.False(main.gameObject.activeSelf);
        var second = Assert.Single(Children(manager), c => c != main);
        Assert.Equal("示例列表", second.Find("Title")!.GetComponent<Text>()!.text);
        // The column on the right keeps clear of the list.
        foreach (string beside in new[] { "BackButton", "Counter", "Picture" })
            Assert.False(ScreenRect(second.Find(beside)!).Overlaps(ScreenRect(second.Find("List")!)), beside + " overlaps the list");
        // The picture by path, from the screen's own bundle: one reference for the screen, one for the picture.
        var picture = second.Find("Picture")!.GetComponent<VAzirImage>()!;
        scope.Until(() => picture.sprite != null);
        Assert.Equal(("UI/Second", 2), (picture.LastAbPath, scope.Refs("UI/Second")));
        // The size its PNG header gives, big-endian after the signature and the header chunk's length and type.
        byte[] png = File.ReadAllBytes(Path.Combine(SampleContentBuild.DefaultSampleFolder, "Content", "UI", "Second", "picture.png"));
        Assert.Equal((System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))),
            (picture.sprite!.texture.width, picture.sprite.texture.height));

        // A thousand rows, of which only those within reach of the viewport exist.
        var list = second.Find("List")!.GetComponent<LoopListView>()!;
        var content = list.ContainerTrans!;
        Assert.Equal(1000, list.ItemTotalCount);
        Assert.InRange(list.ShownItemCount, 9, 20);
        Assert.Equal(0, list.GetShownItemByIndex(0)!.ItemIndex);
        var third = Label(list, 2);
        Assert.Contains("第 3 行", third.OutputText);
        Assert.DoesNotContain("[u=", third.OutputText);
        Assert.Equal(["detail:2", "like:2"], third.HyperlinksInfos.Select(l => l.data));
        // Each link's box lies where its label is drawn: after about ten 28-unit characters of text (the engine's
        // tags before it, some thirty characters, take no room), and the second after the first.
        var (detail, like) = (third.HyperlinksInfos[0].boxes.Single(), third.HyperlinksInfos[1].boxes.Single());
        Assert.InRange(detail.xMin - third.rectTransform.rect.xMin, 28 * 8, 28 * 16);
        Assert.True(like.xMin > detail.xMax, $"link boxes {detail} and {like}");

        // A click on a link logs which; a click on the row beside its links logs nothing.
        scope.Click(Centre(third, third.HyperlinksInfos[1].boxes[0]));
        Assert.True(scope.Console.Contains(LinkLine + "like:2"), string.Join("\n", scope.Console.Lines.Select(l => l.Message)));
        int links = LinkLines(scope);
        scope.Click(third.rectTransform.TransformPoint(new Vector3(third.rectTransform.rect.xMin + 4, third.rectTransform.rect.center.y)));
        Assert.Equal(links, LinkLines(scope));

        // A drag up scrolls the list: later rows come, earlier ones are released, and no more rows exist than before.
        int objects = content.childCount;
        var viewport = (RectTransform)second.Find("List/Viewport")!;
        scope.Drag(SampleBootScope.ScreenCentre(viewport), new Vector2(0, 400));
        // Released at speed, the list coasts on for a while.
        scope.Engine.Frames(300);
        int first = list.GetShownItemByIndex(0)!.ItemIndex;
        Assert.InRange(first, 4, 100);
        Assert.InRange(list.ShownItemCount, 9, 20);
        Assert.Equal(objects, content.childCount);
        // A reused row shows its new index, links included: the row in the viewport's middle (rows within reach
        // above and below it exist too, out of sight).
        var middle = SampleBootScope.ScreenCentre(viewport);
        var row = Enumerable.Range(0, list.ShownItemCount).Select(i => list.GetShownItemByIndex(i)!)
            .OrderBy(r => Math.Abs(SampleBootScope.ScreenCentre(r.CachedRectTransform).y - middle.y)).First();
        var shown = row.GetComponentInChildren<VAzirText>()!;
        Assert.Contains($"第 {row.ItemIndex + 1} 行", shown.OutputText);
        scope.Click(Centre(shown, shown.HyperlinksInfos[0].boxes[0]));
        Assert.True(scope.Console.Contains(LinkLine + "detail:" + row.ItemIndex), $"no link line for row {row.ItemIndex}");
        // The wheel scrolls too, down the list (a turn towards the user).
        float before = content.anchoredPosition.y;
        var over = SampleBootScope.ScreenCentre(viewport);
        scope.Input.MoveMouse(over.x, over.y);
        scope.Engine.Step();
        scope.Input.Scroll(0, -3);
        scope.Engine.Frames(10);
        Assert.True(content.anchoredPosition.y > before + 60, $"the wheel moved the content from {before} to {content.anchoredPosition.y}");

        // The counter: the foundation's timers, which the game manager runs, count whole seconds.
        var counter = second.Find("Counter")!.GetComponent<Text>()!;
        int seconds = Seconds(counter.text);
        scope.Engine.Frames(125);
        Assert.Equal($"已停留 {seconds + 2} 秒", counter.text);

        // Back: the second screen goes with its references and its timer, and the main screen shows again.
        scope.Click(SampleBootScope.ScreenCentre((RectTransform)second.Find("BackButton")!));
        Assert.True(scope.Console.Contains("[SampleGame] 回到主界面"));
        scope.Engine.Frames(2);
        Assert.True(main.gameObject.activeSelf);
        Assert.Equal([main], Children(manager));
        Assert.Equal(0, scope.Refs("UI/Second"));
        Assert.Equal(0, VAzir.Timer.TimerManager.TimerCount);
        Assert.DoesNotContain(scope.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // And the start button opens it afresh.
        scope.Click(SampleBootScope.ScreenCentre((RectTransform)main.Find("StartButton")!));
        scope.Until(() => scope.Console.Lines.Count(l => l.Message.Contains(SecondOpened, StringComparison.Ordinal)) == 2);
        Assert.Equal(1, VAzir.Timer.TimerManager.TimerCount);
    }

    private const string SecondOpened = "[SampleGame] 第二个界面已打开";
    private const string LinkLine = "[SampleGame] 点击链接:";

    private static int LinkLines(SampleBootScope scope) => scope.Console.Lines.Count(l => l.Message.StartsWith(LinkLine, StringComparison.Ordinal));

    private static VAzirText Label(LoopListView list, int itemIndex) =>
        list.GetShownItemByItemIndex(itemIndex)!.GetComponentInChildren<VAzirText>()!;

    private static Vector2 Centre(VAzirText text, Rect box) => text.rectTransform.TransformPoint(box.center);

    private static int Seconds(string counter) =>
        int.Parse(counter.Replace("已停留 ", "", StringComparison.Ordinal).Replace(" 秒", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);

    private static Rect ScreenRect(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners.Min(c => c.x), corners.Min(c => c.y), corners.Max(c => c.x), corners.Max(c => c.y));
    }

    private static List<Transform> Children(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(parent.GetChild).ToList();
}
