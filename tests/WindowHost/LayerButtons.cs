using Engine;

namespace WindowHost;

/// <summary>
/// One button of each UI layer side by side in a 640 × 480 window, 160 × 100 pixels each with their centres on the
/// window's middle row at x 120 (retained UI), 320 (toolkit) and 520 (immediate-mode GUI), top-left window pixels.
/// Prints "click retained|toolkit|immediate" per click and "wheel X Y", the wheel's running total, when it changes.
/// </summary>
public sealed class LayerButtons : MonoBehaviour
{
    private Vector2 wheel;

    protected override void Awake()
    {
        var canvas = new GameObject("LayerCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        if (FindObjectOfType<EventSystem>() == null)
        {
            var es = new GameObject("LayerEventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        var retained = new GameObject("Retained", typeof(RectTransform));
        retained.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)retained.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(160, 100);
        rt.anchoredPosition = new Vector2(40, 190);
        retained.AddComponent<Image>();
        retained.AddComponent<Button>().onClick.AddListener(() => Program.Say("click retained"));

        var root = new GameObject("LayerRoot").AddComponent<TkRoot>();
        root.manualWidth = 640;
        root.manualHeight = 480;
        var cameraGo = new GameObject("LayerCamera");
        cameraGo.transform.SetParent(root.transform, false);
        cameraGo.AddComponent<Camera>().orthographicSize = 1f;
        cameraGo.AddComponent<TkCamera>();
        var panel = new GameObject("LayerPanel");
        panel.transform.SetParent(cameraGo.transform, false);
        panel.AddComponent<TkPanel>();
        var sprite = new GameObject("Toolkit");
        sprite.transform.SetParent(panel.transform, false);
        var box = sprite.AddComponent<TkSprite>();
        box.pivot = TkPivot.BottomLeft;
        box.width = 160;
        box.height = 100;
        box.color = Color.white;
        sprite.transform.localPosition = new Vector3(240 - 320, 190 - 240, 0);
        sprite.AddComponent<TkButton>().onClick.Add(() => Program.Say("click toolkit"));
    }

    protected override void Update()
    {
        var d = Input.mouseScrollDelta;
        if (d.x == 0f && d.y == 0f)
            return;
        wheel += d;
        Program.Say($"wheel {wheel.x} {wheel.y}");
    }

    protected override void OnGUI()
    {
        if (GUI.Button(new Rect(440, 190, 160, 100), "immediate"))
            Program.Say("click immediate");
    }
}
