using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's own interface root: one overlay canvas "ZarnUICanvas" (sorting order 20, scaled with the screen from
/// 1280 x 720, or 720 x 1280 for a portrait game) under which every SDK view and service object is made from the
/// path and kind its class declares.
/// </summary>
public sealed class ZarnUI
{
    public const string ROOT_CANVAS_NAME = "ZarnUICanvas";

    public static ZarnUI? instance;

    /// <summary>Whether the game is landscape; the SDK configuration answers once it is there.</summary>
    internal static Func<bool> IsLandscape;

    /// <summary>The font the publisher account SDK's views use, given to every text of a new view; none until that SDK sets one.</summary>
    internal static Func<Font?> AccountFont;

    static ZarnUI() => Reset();

    public GameObject rootCanvas = null!;

    private ZarnUI()
    {
    }

    /// <summary>No root yet, a landscape game and no account font, until the SDK starts.</summary>
    [MemberNotNull(nameof(IsLandscape), nameof(AccountFont))]
    internal static void Reset()
    {
        instance = null;
        IsLandscape = static () => true;
        AccountFont = static () => null;
    }

    public static ZarnUI GetInstance()
    {
        if (instance == null || !instance.rootCanvas)
        {
            instance = new ZarnUI();
            instance.rootCanvas = CreateRootCanvas();
        }
        return instance;
    }

    public GameObject GetRootCanvas() => rootCanvas;

    /// <summary>
    /// Makes the view or service object of <typeparamref name="T"/> under the root canvas; null, after an error line,
    /// when its template resource is missing.
    /// </summary>
    public T? Init<T>() where T : MonoBehaviour
    {
        var type = typeof(T);
        string path = GetResPath(type);
        GameObject go;
        T view;
        if (GetResType(type) == ZarnResType.Plain)
        {
            go = new GameObject(path);
            view = go.AddComponent<T>();
            go.transform.SetParent(rootCanvas.transform, true);
        }
        else
        {
            var template = Resources.Load<GameObject>(path);
            if (template == null)
            {
                Log.e(string.Format("{0} template resource \"{1}\" not found", type.Name, path));
                return null;
            }
            go = EngineObject.Instantiate(template);
            Resources.UnloadUnusedAssets();
            view = go.AddComponent<T>();
            go.transform.SetParent(rootCanvas.transform, false);
        }
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        ApplyAccountFont(go);
        return view;
    }

    public string GetResPath(Type type)
    {
        var attr = type.GetCustomAttribute<ZarnResPathAttr>(false);
        if (attr != null)
            return attr.Path;
        Log.e(string.Format("{0} this Class is not config res path", type.Name));
        return string.Empty;
    }

    public ZarnResType GetResType(Type type)
    {
        var attr = type.GetCustomAttribute<ZarnResTypeAttr>(false);
        if (attr != null)
            return attr.Type;
        Log.e(string.Format("{0} this Class is not config res type", type.Name));
        return ZarnResType.Template;
    }

    private static GameObject CreateRootCanvas()
    {
        var root = new GameObject(ROOT_CANVAS_NAME, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        root.transform.localPosition = Vector3.zero;
        root.transform.localScale = Vector3.one;
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 20;
        // The SDK's dialogs and tips can open while the boot's loading view (the toolkit) is up: they stand over it.
        canvas.drawOverToolkit = true;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = IsLandscape() ? new Vector2(1280, 720) : new Vector2(720, 1280);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var raycaster = root.AddComponent<GraphicRaycaster>();
        raycaster.ignoreReversedGraphics = true;
        return root;
    }

    private static void ApplyAccountFont(GameObject go)
    {
        var font = AccountFont();
        if (font == null)
            return;
        foreach (var text in go.GetComponentsInChildren<Text>(true))
            text.font = font;
    }
}
