/*
 * Builds small shader bundles on disk and then starts the engine on them, so that widgets fetch
 * their shaders through real bundle loading and tests can watch the reference counts. The bundles
 * have to be written before Start.
 */
using BundleBuilder;
using RuntimeTests.Resources;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

/// <summary>
/// A headless engine in bundle mode over built bundles: "vazir/shader" holding the two soft-clip shaders, "shader"
/// holding the screenshots' blur.
/// </summary>
public sealed class ShaderBundleScope : ResourceTestScope
{
    public ShaderBundleScope() : base("shader-bundle-")
    {
        WriteBundles(new List<BundleContent>
        {
            new BundleContent("vazir/shader")
                .AddShader(ResRoot + "/vazir/shader/ui/UI-VAzir-DefaultClip.shader", Source(VAzirMaskRange.ImageShaderName))
                .AddShader(ResRoot + "/vazir/shader/ui/UI-VAzir-OutLineTextClip.shader", Source(VAzirMaskRange.TextShaderName)),
            new BundleContent("shader")
                .AddShader(ResRoot + "/Shader/VAzir/UI/UI-VAzir-Blur.shader", "Shader \"VAzir/UI/Blur\" { Properties { _MainTex (\"t\", 2D) = \"white\" {} } }"),
        });
        Start(bundleMode: true);
    }

    /// <summary>
    /// Gives 0 for a bundle the manager does not list, so a test can ask before anything is loaded.
    /// </summary>
    public int Refs(string bundle) =>
        Resources.getAbManager()!.AbDict.TryGetValue(bundle, out var info) ? info.RefCount : 0;


    /// <summary>
    /// Declares the shader under the exact name given, because tests compare shader.name with it,
    /// and includes the _SoftClip property that the mask range sets.
    /// </summary>
    private static string Source(string name) =>
        "Shader \"" + name + "\" { Properties { _MainTex (\"t\", 2D) = \"white\" {} _SoftClip (\"s\", Vector) = (1,1,0,0) } }";
}
