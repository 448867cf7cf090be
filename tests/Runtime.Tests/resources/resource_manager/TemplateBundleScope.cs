using BundleBuilder;
using XOrinCore;

namespace RuntimeTests.Resources.ResourceManager;

/// <summary>
/// A headless engine in bundle mode over template bundles built at test time, with the foundation logger's and the
/// console's lines recorded. Resets the runtime's statics before and after.
/// <list type="bullet">
/// <item>ui/login: ui/login/window (an active template with a child), ui/login/hidden (a template stored inactive)</item>
/// <item>ui/main: ui/main/panel (an active template)</item>
/// <item>b7f3, origin name ui/extra: ui/extra/tip (an active template)</item>
/// </list>
/// </summary>
public sealed class TemplateBundleScope : ResourceTestScope
{
    public TemplateBundleScope() : base("template-test-")
    {
        WriteBundles(new List<BundleContent>
        {
            new BundleContent("ui/login")
                .AddTemplate(ResRoot + "/ui/login/window.prefab", BuiltinScope.Template("Window", true, BuiltinScope.Template("Body", true)))
                .AddTemplate(ResRoot + "/ui/login/hidden.prefab", BuiltinScope.Template("Hidden", false)),
            new BundleContent("ui/main")
                .AddTemplate(ResRoot + "/ui/main/panel.prefab", BuiltinScope.Template("Panel", true)),
            new BundleContent("b7f3", originName: "ui/extra")
                .AddTemplate(ResRoot + "/ui/extra/tip.prefab", BuiltinScope.Template("Tip", true)),
        });
        Start(bundleMode: true, captureConsole: true);
        _ = Resources;
    }

    public AbManager Loader => Resources.getAbManager()!;

    /// <summary>References held on a bundle now; 0 for a bundle never requested.</summary>
    public int Refs(string bundle) => Loader.AbDict.TryGetValue(bundle, out var r) ? r.RefCount : 0;

    /// <summary>Runs the end of the frame, where deferred destroys happen.</summary>
    public void Frame() => Engine.Step(0.01);
}
