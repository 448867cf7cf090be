using BundleBuilder;
using Engine.Tests.Assets;
using TestPeers;

namespace Engine.Tests.Bundles;

public sealed class BundleDependencyTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly byte[] common;
    private readonly byte[] ui;

    public BundleDependencyTests()
    {
        common = new BundleContent("common")
            .AddTexture("Assets/Res/Common/frame.png", TestAssets.GradientPng(4, 4))
            .AddShader("Assets/Res/Common/ui.shader", "Shader \"Game/UI\" { Properties { _MainTex (\"t\", 2D) = \"white\" {} } }")
            .ToBytes();
        ui = new BundleContent("ui", new[] { "common" })
            .AddMaterial("Assets/Res/UI/frame.mat", "{\"shader\":\"Game/UI\",\"textures\":{\"_MainTex\":{\"$asset\":\"frame.png\"}}}")
            .AddTemplate("Assets/Res/UI/Window.prefab",
                "{\"components\":[{\"type\":\"Engine.Tests.Assets.Holder\",\"fields\":{\"texture\":{\"$asset\":\"Assets/Res/Common/frame.png\",\"$bundle\":\"common\"},\"sprite\":{\"$asset\":\"frame\"},\"material\":{\"$asset\":\"frame.mat\"}}}]}")
            .ToBytes();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void References_into_a_loaded_dependency_resolve_to_its_objects()
    {
        var commonBundle = AssetBundle.LoadFromMemory(common)!;
        var uiBundle = AssetBundle.LoadFromMemory(ui)!;

        var window = EngineObject.Instantiate(uiBundle.LoadAsset<GameObject>("Window")!);
        var holder = window.GetComponent<Holder>()!;
        var frame = commonBundle.LoadAsset<Texture2D>("frame")!;
        Assert.Same(frame, holder.texture);
        Assert.Same(commonBundle.LoadAsset<Sprite>("frame"), holder.sprite);
        Assert.Same(frame, holder.material!.mainTexture);
        Assert.Same(commonBundle.LoadAsset<Shader>("ui"), holder.material.shader);
    }

    [Fact]
    public void A_dependency_that_is_not_loaded_leaves_the_reference_empty_with_a_warning()
    {
        var uiBundle = AssetBundle.LoadFromMemory(ui)!;
        using var log = new LogCapture();

        var holder = uiBundle.LoadAsset<GameObject>("Window")!.GetComponent<Holder>()!;

        Assert.Null(holder.texture);
        Assert.Null(holder.sprite);
        Assert.True(log.Contains("'common', which is not loaded", LogType.Warning));
    }

    [Fact]
    public void Unloading_a_dependency_with_its_objects_destroys_what_the_dependent_references()
    {
        var commonBundle = AssetBundle.LoadFromMemory(common)!;
        var uiBundle = AssetBundle.LoadFromMemory(ui)!;
        var material = uiBundle.LoadAsset<Material>("frame")!;
        Assert.True(material.mainTexture != null);

        commonBundle.Unload(true);

        Assert.True(material.mainTexture == null);
        Assert.True(material != null);
    }
}
