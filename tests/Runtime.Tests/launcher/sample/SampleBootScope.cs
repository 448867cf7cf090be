using Engine;
using RemotePackage;
using RuntimeTests.Launcher.Tasks;
using RuntimeTests.Packages.Manager;
using StandIns;
using TestPeers;

namespace RuntimeTests.Launcher.Sample;

/// <summary>
/// The end of the start-up road over the sample's content served by nginx: a headless engine in bundle mode whose
/// bundle loader reaches its manifest and packages through the package manager, as the launcher's resource step
/// connects them, a boot component trusting the content's key, a loading bar, and an event system reading scripted
/// input. The code step and the hand-off run on top.
/// </summary>
public sealed class SampleBootScope : CodeLoadScope
{
    public SampleBootScope(BuiltContent content) : this(content, new ScriptedInput())
    {
    }

    private SampleBootScope(BuiltContent content, ScriptedInput input) : base(_ => [], input)
    {
        Input = input;
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        LoadingWindow = new GameObject("SimpleLoadingWindow").AddComponent<SimpleLoadingWindow>();
        Nginx = NginxServer.Start();
        content.CopyTo(Nginx.Root);
        Launch.CodeSignPublicKey = content.Info.PublicKeyPem;
        CodeZipUrl = Nginx.Url(content.Info.CodeZip);

        var manager = PackageManager.Instance;
        manager.RemoteURLRoot = Nginx.Url("/");
        manager.Version = content.Info.Version;
        manager.RetryTimes = 1;
        manager.SaveToLocalDisk = true;
        manager.UseWWWRequest = true;
        bool? configured = null;
        manager.InitFromHttpConfig(ok => configured = ok, null, false);
        Until(() => configured != null);
        Assert.True(configured, "the package configuration did not load");
        BundleLoaderRoute.Connect(Engine, manager, rwCache: false);
    }

    public NginxServer Nginx { get; }

    /// <summary>The mouse the event system reads; positions in screen pixels, origin bottom-left.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The boot scene's loading bar, without its widgets.</summary>
    public SimpleLoadingWindow LoadingWindow { get; }

    public string CodeZipUrl { get; }

    /// <summary>The game manager the hand-off made, with its component from the downloaded module.</summary>
    public MonoBehaviour? SampleGameManager =>
        Launch.transform.childCount == 1
            ? Launch.transform.GetChild(0).GetComponents<MonoBehaviour>().FirstOrDefault(c => c.GetType().FullName == "SampleGame.GameManager")
            : null;

    /// <summary>The screen point at the centre of a rectangle of a screen-space canvas.</summary>
    public static Vector2 ScreenCentre(RectTransform rect) => rect.TransformPoint(rect.rect.center);

    /// <summary>Presses and releases the left button at <paramref name="screen"/>, a frame each.</summary>
    public void Click(Vector2 screen)
    {
        Input.MoveMouse(screen.x, screen.y);
        Engine.Step();
        Input.Press();
        Engine.Step();
        Input.Release();
        Engine.Step();
    }

    /// <summary>Drags with the left button from <paramref name="from"/> by <paramref name="by"/> in a few frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 by, int frames = 10)
    {
        Input.MoveMouse(from.x, from.y);
        Engine.Step();
        Input.Press();
        Engine.Step();
        for (int i = 1; i <= frames; i++)
        {
            var at = from + by * (i / (float)frames);
            Input.MoveMouse(at.x, at.y);
            Engine.Step();
        }
        Input.Release();
        Engine.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        Nginx.Dispose();
    }
}
