using Engine;
using ZarnSpace;

namespace QJSDKSpace;

/// <summary>
/// The account SDK's interface root: its own canvas ("QJCanvas" for a landscape game, "QJPorCanvas" for a portrait
/// one), under which every account view is made from its template, and the font given to the views' texts.
/// </summary>
public sealed class QJUI
{
    public const string TemplateFolder = "QJSDK/Varlins/";
    public const string LandscapeCanvas = "QJCanvas";
    public const string PortraitCanvas = "QJPorCanvas";

    public static QJUI? instance;

    /// <summary>The canvas root the views are made under.</summary>
    public GameObject? parent;

    private QJUI()
    {
    }

    /// <summary>When set, every text of a view made from now on uses it.</summary>
    public Font? Font { get; set; }

    public static QJUI GetInstance() => instance ??= new QJUI();

    /// <summary>Makes a new canvas for the game's orientation; it becomes the parent of the views made after.</summary>
    public void init()
    {
        string name = ZarnConfigManager.Instance.IsLandscape() ? LandscapeCanvas : PortraitCanvas;
        var canvas = EngineObject.Instantiate(Template(name));
        EngineObject.DontDestroyOnLoad(canvas);
        parent = canvas;
    }

    /// <summary>
    /// Makes the view <typeparamref name="T"/> from the template at <paramref name="path"/> under the canvas, at its
    /// local placement, origin and unit scale. A missing template is an error raised to the caller.
    /// </summary>
    public T Instantiate<T>(string path, bool dontDestroyOnLoad) where T : Component
    {
        var go = EngineObject.Instantiate(Template(path));
        go.transform.SetParent(parent ? parent!.transform : null, false);
        var view = go.AddComponent<T>();
        if (dontDestroyOnLoad)
            EngineObject.DontDestroyOnLoad(go);
        Place(go);
        Resources.UnloadUnusedAssets();
        if (Font != null)
        {
            foreach (var text in go.GetComponentsInChildren<Text>(true))
                text.font = Font;
        }
        return view;
    }

    /// <summary>An empty object named <paramref name="name"/> carrying <typeparamref name="T"/>, under the canvas.</summary>
    public T CreateObject<T>(string name, bool dontDestroyOnLoad) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var component = go.AddComponent<T>();
        go.transform.SetParent(parent ? parent!.transform : null, true);
        if (dontDestroyOnLoad)
            EngineObject.DontDestroyOnLoad(go);
        Place(go);
        return component;
    }

    public GameObject? getCanvas() => parent;

    public void Login() => QJLoginView.GetInstance();

    public void ShowLoading() => QJLoading.GetInstance().show();

    /// <summary>Forgets the root (a new run in the same process).</summary>
    internal static void Reset() => instance = null;

    private static GameObject Template(string name)
    {
        string path = name.StartsWith(TemplateFolder, StringComparison.Ordinal) ? name : TemplateFolder + name;
        return Resources.Load<GameObject>(path)
               ?? throw new InvalidOperationException($"The account SDK template \"{path}\" is missing.");
    }

    private static void Place(GameObject go)
    {
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
    }
}
