/*
 * Checks ZarnUI, which owns the root canvas, and the ZarnSingleUI base through which views and
 * services are made on demand. Attributes on each class give its kind and path, and the first read
 * of Instance uses them: a template is loaded from resources, while a plain service becomes a new
 * object. Both are placed under the root canvas, which survives scene changes. Later reads return
 * the same object until it is destroyed.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnUITests : SdkScope
{
    /// <summary>
    /// For a plain service the path isn't a resource to load; it becomes the name of the new
    /// object.
    /// </summary>
    [ZarnResPathAttr("zarn_plain_service")]
    [ZarnResTypeAttr(ZarnResType.Plain)]
    private sealed class PlainService : ZarnSingleUI<PlainService>
    {
        public int initData;

        /// <summary>
        /// Counts its calls, so that the test can tell one initialization from several.
        /// </summary>
        public override void InitData() => initData++;
    }

    /// <summary>
    /// Carries neither attribute on purpose, to reach the error path for an unconfigured class.
    /// </summary>
    private sealed class Unconfigured : ZarnSingleUI<Unconfigured>
    {
    }

    [Fact]
    public void The_root_canvas_is_an_overlay_above_the_game_scaled_from_the_landscape_reference()
    {
        var root = ZarnUI.GetInstance().GetRootCanvas();

        // GetRootCanvas creates the canvas on first use, and the rootCanvas field must hold that
        // same object.
        Assert.Same(root, ZarnUI.GetInstance().rootCanvas);
        Assert.Equal("ZarnUICanvas", root.name);
        Assert.Equal("DontDestroyOnLoad", root.scene?.name);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        Assert.Equal(20, canvas.sortingOrder);
        var scaler = root.GetComponent<CanvasScaler>()!;
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.uiScaleMode);
        Assert.Equal(new Vector2(1280, 720), scaler.referenceResolution);
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, scaler.screenMatchMode);
        Assert.True(root.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics);
    }

    /// <summary>
    /// Pins the kind and path of each listed class. For templates the path must match the
    /// resource's location, so renaming either one alone breaks loading.
    /// </summary>
    public static TheoryData<Type, ZarnResType, string> Services => new()
    {
        { typeof(ZarnDialog), ZarnResType.Template, "ZarnSDK/Varlins/ZarnDialogView" },
        { typeof(ZarnConfirmDialog), ZarnResType.Template, "ZarnSDK/Varlins/ZarnSecondConfirmView" },
        { typeof(ZarnLoading), ZarnResType.Template, "ZarnSDK/Varlins/ZarnLoadingView" },
        { typeof(ZarnTips), ZarnResType.Template, "ZarnSDK/Varlins/ZarnTipsView" },
        { typeof(ZarnRealName), ZarnResType.Template, "ZarnSDK/Varlins/ZarnRealNameDialogView" },
        { typeof(ZarnShushu), ZarnResType.Template, "ZarnSDK/Varlins/ThinkingAnalytics" },
        { typeof(DefaultSDKImp), ZarnResType.Template, "ZarnSDK/Varlins/DefaultChannel" },
        { typeof(ZarnConfigManager), ZarnResType.Plain, "zarn_configer" },
        { typeof(ZarnAudioPlayer), ZarnResType.Plain, "zarn_audio_layer" },
        { typeof(ZarnNetwork), ZarnResType.Plain, "zarn_network" },
        { typeof(ZarnTimmer), ZarnResType.Plain, "zarn_timmer" },
        { typeof(ZarnZipHelper), ZarnResType.Plain, "zarn_zipHelper" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Each_view_and_service_names_its_kind_and_path(Type type, ZarnResType kind, string path)
    {
        Assert.Equal(kind, ZarnUI.GetInstance().GetResType(type));
        Assert.Equal(path, ZarnUI.GetInstance().GetResPath(type));
    }

    [Fact]
    public void A_plain_service_is_a_new_object_under_the_root_made_once_with_its_data()
    {
        // Instance is read twice, yet initData must end at 1: the data is set up on creation and
        // not on each access.
        var service = PlainService.Instance!;

        Assert.Same(service, PlainService.Instance);
        Assert.Equal("zarn_plain_service", service.gameObject.name);
        Assert.Same(ZarnUI.GetInstance().rootCanvas.transform, service.transform.parent);
        Assert.Equal(Vector3.zero, service.transform.localPosition);
        Assert.Equal(Vector3.one, service.transform.localScale);
        Assert.Equal(1, service.initData);
        Assert.Equal(ZarnResType.Plain, ZarnUI.GetInstance().GetResType(typeof(PlainService)));
    }

    [Fact]
    public void A_second_instance_of_a_singleton_destroys_itself_and_a_destroyed_one_is_made_again()
    {
        var service = PlainService.Instance!;
        var extra = new GameObject("extra").AddComponent<PlainService>();

        // Asserting on the object itself uses the engine's conversion to bool, which is false once
        // an object is destroyed although the C# reference isn't null. The extra copy is already
        // gone when AddComponent returns.
        Assert.False(extra);
        Assert.Same(service, PlainService.Instance);
        service.DestroySelf();
        Assert.False(service);
        // Instance must notice that the object it holds was destroyed and build another, not hand
        // out the dead one.
        Assert.NotSame(service, PlainService.Instance);
    }

    [Fact]
    public void A_class_without_its_attributes_is_named_in_errors_and_made_from_no_template()
    {
        // Missing attributes don't throw. The kind falls to the template route with an empty path,
        // so three errors are logged, one each for the path, the type and the template not found,
        // and the result is null.
        Assert.Null(Unconfigured.Instance);

        var errors = Lines(LogType.Error);
        Assert.Contains(errors, l => l.Contains("Unconfigured this Class is not config res path"));
        Assert.Contains(errors, l => l.Contains("Unconfigured this Class is not config res type"));
        Assert.Contains(errors, l => l.Contains("Unconfigured template resource \"\" not found"));
    }

    [Fact]
    public void A_view_made_after_a_scene_change_sits_under_the_same_root_canvas()
    {
        SceneManager.RegisterScene("next", _ => { });
        // The canvas is taken before the scene change, so the checks below can show that it
        // outlived the old scene.
        var root = ZarnUI.GetInstance().rootCanvas;

        SceneManager.LoadScene("next");
        Frames(2);
        var dialog = ZarnDialog.Instance!;

        Assert.True(root);
        Assert.Same(root.transform, dialog.transform.parent);
        // An instantiated template is named after the resource with "(Clone)" added, unlike a
        // plain service, which bears its path.
        Assert.Equal("ZarnDialogView(Clone)", dialog.gameObject.name);
    }

    [Fact]
    public void The_account_sdks_font_is_given_to_every_text_of_a_new_view()
    {
        var font = new Font("Account");
        // The font source is set before the dialog is first used, since the font is applied while
        // the view is being made.
        ZarnUI.AccountFont = () => font;

        var dialog = ZarnDialog.Instance!;

        // Passing true includes inactive objects, so the labels of hidden buttons count too:
        // title, message and three button labels make five.
        var texts = dialog.GetComponentsInChildren<Text>(true);
        Assert.Equal(5, texts.Length);
        Assert.All(texts, t => Assert.Same(font, t.font));
    }
}
