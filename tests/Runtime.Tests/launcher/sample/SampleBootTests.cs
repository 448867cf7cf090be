using Engine;
using SampleContent;
using TestPeers;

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
        scope.Until(() => scope.Console.Contains(SampleContentBuild.ReadyLine));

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
        // The game fills the loading bar, which closes once it has caught up.
        Assert.Equal(1f, scope.LoadingWindow.TargetProgress);
        scope.Until(() => !scope.LoadingWindow.gameObject.activeSelf);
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

    private static List<Transform> Children(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(parent.GetChild).ToList();
}
