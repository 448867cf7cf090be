/*
 * Checks the screenshot managers by running captures and blurs on a headless engine, then reading
 * pixels, textures and callback order. Each test gets a fresh engine and manager, while the
 * capture hooks are static and have to be cleared around it. Returned textures are traced through
 * the pool: a request of the same size and kind must hand out the very texture that was given
 * back. Small hook classes stand in for the game's side of a capture, and LaterShot holds its
 * answer until the test asks for it. The bundle test sets up its own scope in place of the shared
 * engine field.
 */
using Engine;
using StbImageSharp;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Capture;

/// <summary>Captures of cameras into pooled render textures, the blur routine, PNG bytes and game-supplied captures, headless.</summary>
public sealed class ScreenshotsTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    /// <summary>
    /// Created by the field initialiser, which runs before the constructor body, so the engine
    /// exists when the manager is set up.
    /// </summary>
    private readonly HeadlessEngine engine = new(options: new EngineOptions { Width = 1280, Height = 720 });
    private readonly ScreenshotsManage manage;

    public ScreenshotsTests()
    {
        // The hooks are static and outlive a test: one left behind would change how the next
        // test's captures are made.
        ScreenshotsManage.Capture = null;
        ScreenshotsManage.CaptureUi = null;
        ScreenshotsManage.InitSingleton(true);
        manage = ScreenshotsManage.INSTANCE!;
    }

    public void Dispose()
    {
        ScreenshotsManage.Capture = null;
        ScreenshotsManage.CaptureUi = null;
        engine.Dispose();
    }

    /// <summary>
    /// A camera with the default flags fills its target with the clear colour, which lets tests
    /// recognise a capture without any scene objects. UI cameras pass Depth to leave the colour
    /// beneath them alone.
    /// </summary>
    private static Camera NewCamera(string name, Color clear, CameraClearFlags flags = CameraClearFlags.SolidColor)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.clearFlags = flags;
        camera.backgroundColor = clear;
        return camera;
    }

    // Read as the game would: through the active render texture.
    private static Color32 PixelOf(RenderTexture rt, int index)
    {
        // The active texture is global state, so it is put back after the read.
        var previous = RenderTexture.active;
        var one = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        RenderTexture.active = rt;
        // The index counts along rows: 100 in a texture 512 wide is x 100, y 0, and 612 would be x
        // 100, y 1.
        one.ReadPixels(new Rect(index % rt.width, index / rt.width, 1, 1), 0, 0);
        RenderTexture.active = previous;
        return one.GetPixels32()[0];
    }

    private static RawImage NewRawImage()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Shot", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        return go.AddComponent<RawImage>();
    }

    /// <summary>
    /// The expected values follow e^(-π · standard² · i²) for distance i from the centre, divided
    /// by their sum. For standard 1 the neighbour has e^-π = 0.0432 of the centre's weight, so the
    /// centre is 1 / (1 + 2 * 0.0432) = 0.9204 and the neighbour 0.0398. A larger standard
    /// therefore blurs less.
    /// </summary>
    [Theory]
    [InlineData(0.2f, new[] { 0.0699f, 0.1310f, 0.1909f, 0.2165f, 0.1909f, 0.1310f, 0.0699f })]
    [InlineData(1.0f, new[] { 0f, 0f, 0.0398f, 0.9204f, 0.0398f, 0f, 0f })]
    public void StartBlurSetsTheNormalisedGaussianWeightsOnTheBlurMaterial(float standard, float[] expected)
    {
        var item = manage.CaptureByCamera(NewCamera("Scene", Color.red), 64, 32, (GameObject?)null);
        // No frame runs before the weights are read, so they must be set during this call, even
        // with zero passes.
        item.StartBlur(0, standard, 0);
        var weights = manage.BlurMaterial!.GetFloatArray("GaussWeight")!;
        Assert.Equal(7, weights.Length);
        for (int i = 0; i < 7; i++)
            Assert.Equal(expected[i], weights[i], 0.0001f);
        Assert.Equal("VAzir/UI/Blur", manage.BlurMaterial.shader.name);
        Assert.Equal(HideFlags.HideAndDontSave, manage.BlurMaterial.hideFlags);
    }

    [Fact]
    public void ABlurDownSamplesAtOnceThenPassesOnceAFrameAndGivesEveryTextureBack()
    {
        var item = manage.CaptureByCamera(NewCamera("Scene", Color.red), 1024, 512, (GameObject?)null);
        var capture = item.Get()!;
        Assert.Equal("Item", item.name);
        Assert.Same(manage.transform, item.transform.parent);
        var seen = new List<(string What, int Frame, int W, int H, RenderTexture Texture)>();
        // The first action is called at the end of the blur, the second after a pass. Both note
        // the frame, so the timing can be compared below.
        item.SetAction(rt => seen.Add(("end", Time.frameCount, rt.width, rt.height, rt)), rt => seen.Add(("pass", Time.frameCount, rt.width, rt.height, rt)));
        int start = Time.frameCount;
        // A coroutine runs up to its first yield as it starts, which puts the first pass in the
        // current frame.
        item.StartCoroutine(item.SetBlurEnumerator(3, 1));
        // More frames than the blur needs, so a surplus callback would show up in the list.
        engine.Frames(5);
        Assert.Equal(new[] { ("pass", start), ("pass", start + 1), ("pass", start + 2), ("end", start + 3) }, seen.Select(s => (s.What, s.Frame)));
        // A down-sample of 1 halves both sides once: 1024 × 512 becomes 512 × 256.
        Assert.All(seen, s => Assert.Equal((512, 256), (s.W, s.H)));
        Assert.Same(item.Get(), seen[^1].Texture);
        // The capture filled the down-sample with the scene's clear colour.
        Assert.Equal(Red, PixelOf(item.Get()!, 100));

        item.Del();
        Assert.Null(item.Get());
        // A second Del on an emptied item must do no harm; the pool checks below would notice a
        // texture given back twice.
        item.Del();
        // Everything went back to the pool: the capture and the two textures the passes took turns with.
        Assert.Same(capture, RenderTexture.GetTemporary(1024, 512, 1));
        // Both requests are held at once, so the set has two different textures. It must equal the
        // set the callbacks saw, which shows that three passes and the end got by with two.
        var passes = new HashSet<RenderTexture> { RenderTexture.GetTemporary(512, 256, 1), RenderTexture.GetTemporary(512, 256, 1) };
        Assert.Equal(passes, seen.Select(s => s.Texture).ToHashSet());
        // With both held, a third request has to bring another texture; one that was pooled twice
        // could turn up here again.
        Assert.DoesNotContain(RenderTexture.GetTemporary(512, 256, 1), passes);
    }

    [Fact]
    public void ABlurWhoseItemLosesItsTextureEndsWithoutItsEndCallback()
    {
        var item = manage.CaptureByCamera(NewCamera("Scene", Color.red), 64, 64, (GameObject?)null);
        var calls = new List<string>();
        item.SetAction(_ => calls.Add("end"), _ => calls.Add("pass"));
        item.StartCoroutine(item.SetBlurEnumerator(3, 0));
        // The first pass already ran when the coroutine started, so exactly one "pass" is expected
        // and no "end".
        item.Del();
        engine.Frames(4);
        Assert.Equal(new[] { "pass" }, calls);

        // Destroyed mid-blur: the routine stops and the texture goes back.
        var second = manage.CaptureByCamera(NewCamera("Scene2", Color.red), 32, 32, (GameObject?)null);
        second.SetAction(_ => calls.Add("end 2"), _ => calls.Add("pass 2"));
        second.StartBlur(3, 0.5f, 0);
        // Kept before the object is destroyed, to recognise the texture when the pool hands it out
        // again.
        var held = second.Get()!;
        EngineObject.DestroyImmediate(second.gameObject);
        engine.Frames(4);
        Assert.Equal(new[] { "pass", "pass 2" }, calls);
        Assert.Same(held, RenderTexture.GetTemporary(32, 32, 1));

        // Nothing to blur: no callbacks at all.
        var empty = new GameObject("Empty").AddComponent<ScreenshotsItem>();
        empty.SetAction(_ => calls.Add("empty"), _ => calls.Add("empty"));
        empty.StartCoroutine(empty.SetBlurEnumerator(2, 1));
        engine.Frames(3);
        // Still the two calls from the blurs above: an item without a texture adds none.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void ANewCaptureInAnItemGivesTheTextureItHeldBack()
    {
        var scene = NewCamera("Scene", Color.red);
        var holder = new GameObject("Holder");
        var first = manage.CaptureByCamera(scene, null, 64, 64, holder, false);
        var firstTexture = first.Get()!;
        var second = manage.CaptureByCamera(scene, null, 64, 64, holder, false);
        Assert.Same(first, second);
        // The new texture must be taken before the old one goes back, or the pool would hand the
        // same one out again.
        Assert.NotSame(firstTexture, second.Get());
        // The first capture is free again: the next request of its kind takes it.
        Assert.Same(firstTexture, ScreenshotsManage.CaptureTexture(64, 64));
    }

    [Fact]
    public void PngBytesDecodeToTheCaptureWithTheUiOverTheSceneAndTheCaptureStaysActive()
    {
        var scene = NewCamera("Scene", Color.red);
        // Clears depth but not colour, so the scene's red must survive in the PNG although this
        // camera's background is blue.
        var ui = NewCamera("Ui", Color.blue, CameraClearFlags.Depth);
        int readied = 0;
        ScreenshotsManage.CaptureUi = new UiHook(() => readied++);
        var bytes = manage.GetScreenShotToBytes(scene, ui, 640, 360, null);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((640, 360), (image.Width, image.Height));
        Assert.Equal((255, 0, 0, 255), (image.Data[0], image.Data[1], image.Data[2], image.Data[3]));
        Assert.Equal(1, readied);
        // With no target object given, the item sits on a child of the manager named "Item".
        var item = manage.transform.Find("Item")!.GetComponent<ScreenshotsItem>()!;
        Assert.NotNull(item.Get());
        Assert.Same(item.Get(), RenderTexture.active);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp, false), (item.Get()!.filterMode, item.Get()!.wrapMode, item.Get()!.useMipMap));
        // The cameras are left without a target.
        Assert.Null(scene.targetTexture);
        Assert.Null(ui.targetTexture);
    }

    [Fact]
    public void WithPostProcessingTheSceneGoesThroughTheHookOrIsLeftOut()
    {
        var scene = NewCamera("Scene", Color.red);
        var ui = NewCamera("Ui", Color.blue, CameraClearFlags.Depth);
        ScreenshotsManage.CaptureUi = new UiHook(() => { });
        // Post-processing is asked for while no Capture hook is set, so the scene camera is not
        // drawn and its red must be missing.
        var withoutHook = manage.CaptureByCamera(scene, ui, 16, 16, (GameObject?)null, true).Get()!;
        Assert.NotEqual(Red, PixelOf(withoutHook, 0));

        RenderTexture? handed = null;
        // The hook receives the capture texture and points the camera at it, as a game's own
        // renderer would choose what to draw there.
        ScreenshotsManage.Capture = new SceneHook(rt =>
        {
            handed = rt;
            scene.targetTexture = rt;
        });
        // An object of its own gives this capture a separate item, so the first capture's item is
        // not reused.
        var withHook = manage.CaptureByCamera(scene, null, 16, 16, new GameObject("Other"), true).Get()!;
        // The hook set this target, so the test clears it.
        scene.targetTexture = null;
        Assert.Same(withHook, handed);
        Assert.Equal(Red, PixelOf(withHook, 0));
    }

    [Fact]
    public void CaptureAndBlurShowsTheBlurredCaptureInTheRawImageTwoFramesLater()
    {
        var raw = NewRawImage();
        var item = manage.CaptureAndBlur(NewCamera("Scene", Color.red), null, 64, 32, raw, false);
        Assert.Same(raw.gameObject, item.gameObject);
        // Read before the frames run, because the blur replaces the item's texture and the raw
        // image must show the later one.
        var captured = item.Get();
        engine.Step();
        Assert.Null(raw.texture);
        engine.Step();
        Assert.NotNull(raw.texture);
        Assert.Same(item.Get(), raw.texture);
        Assert.NotSame(captured, raw.texture);

        // Shown at once, no blur.
        var plain = NewRawImage();
        var shown = manage.CaptureByCamera(NewCamera("Scene2", Color.red), 8, 8, plain);
        Assert.Same(shown.Get(), plain.texture);
    }

    [Fact]
    public void AGameSuppliedCaptureBecomesABlurredItemAndItsInputTextureGoesBack()
    {
        ScreenShotsByUniversalRenderManage.InitSingleton(true);
        var universal = ScreenShotsByUniversalRenderManage.INSTANCE!;
        var raw = NewRawImage();
        // Without a method nothing happens.
        universal.CaptureByUniversalRender(64, 32, raw);
        Assert.Null(raw.GetComponent<ScreenshotsItem>());

        var method = new LaterShot();
        universal.SetSceenShot(method);
        universal.CaptureByUniversalRender(64, 32, raw);
        // The manager calls Shot during the request, so the input is there already; the next
        // request will overwrite it.
        var input = method.Input!;
        Assert.Equal((64, 32), (input.width, input.height));
        engine.Step();
        method.Answer();
        var item = Assert.Single(method.Results);
        Assert.Same(raw.gameObject, item.gameObject);
        // Asking for the same size returns the input texture, which shows that it was given back
        // once the answer came.
        Assert.Same(input, ScreenshotsManage.CaptureTexture(64, 32));
        engine.Frames(2);
        Assert.Same(item.Get(), raw.texture);

        // The raw image gone by the time the answer comes: a new object under the manager holds the item.
        universal.CaptureByUniversalRender(16, 16, raw);
        // Destroyed between request and answer, so the callback finds its raw image gone and has
        // to place the item elsewhere.
        EngineObject.DestroyImmediate(raw.gameObject);
        method.Answer();
        Assert.Equal("screenShotitem", method.Results[^1].name);
        Assert.Same(universal.transform, method.Results[^1].transform.parent);
    }

    private sealed class UiHook(Action ready) : ICaptureUI
    {
        public bool SetCaptureEnable()
        {
            ready();
            return true;
        }
    }

    private sealed class SceneHook(Action<RenderTexture> set) : ICapture
    {
        public void SetCaptureRT(RenderTexture tex) => set(tex);
    }

    // Answers on request with a temporary texture of its own.
    private sealed class LaterShot : IScreenShot
    {
        /// <summary>
        /// Holds one callback: a new Shot replaces the one before, and Answer needs a Shot to have
        /// come first.
        /// </summary>
        private Action<RenderTexture>? pending;

        public RenderTexture? Input { get; private set; }

        public List<ScreenshotsItem> Results { get; } = new();

        public void Shot(RenderTexture texture, Action<RenderTexture> shotEnd)
        {
            Input = texture;
            pending = shotEnd;
        }

        public void Answer()
        {
            // The input is still held at this point, so the pool cannot hand it out here and the
            // answer is a different texture.
            var own = RenderTexture.GetTemporary(Input!.width, Input.height, 0);
            pending!(own);
        }

        public void ShotResult(ScreenshotsItem item) => Results.Add(item);
    }
}

/// <summary>The blur shader in bundle mode: loaded from its bundle, which keeps one reference for good.</summary>
public sealed class BlurShaderBundleTests
{
    [Fact]
    public void InBundleModeTheBlurShaderComesFromItsBundleWhichStaysReferenced()
    {
        // Has to come before the manager is set up, so that the shader is looked up in the bundle.
        using var scope = new RuntimeTests.Widgets.Controls.ShaderBundleScope();
        ScreenshotsManage.InitSingleton(true);
        var manage = ScreenshotsManage.INSTANCE!;
        Assert.NotNull(manage.mBlurEffect);
        Assert.Equal("VAzir/UI/Blur", manage.mBlurEffect!.name);
        // Counted after loading is done: the one reference left is the manager's hold on the
        // bundle.
        Assert.Equal(1, scope.Refs("shader"));
        // The shader from the bundle blurs like the built-in one.
        Assert.True(manage.BlurMaterial!.HasProperty("GaussWeight"));
        Assert.Equal(1, manage.mBlurEffect.passCount);
    }
}
