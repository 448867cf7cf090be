using Engine;

namespace XOrinCore;

/// <summary>
/// Greys out everything below its object while it exists: every graphic takes a marker colour (the interface's
/// materials turn it grey) and every selectable control stops being interactable, still receiving pointer events.
/// Graphics and controls added below meanwhile are taken in, those moved out let go; destroying it restores them.
/// </summary>
public class Gray : MonoBehaviour
{
    /// <summary>The colour the materials read as "grey this".</summary>
    public static readonly Color MarkerColor = new(254f / 255f, 254f / 255f, 254f / 255f, 1f);

    [NonSerialized] protected Graphic[] imgs = Array.Empty<Graphic>();
    [NonSerialized] protected Graphic[] c_imgs = Array.Empty<Graphic>();
    [NonSerialized] protected Color[] colors = Array.Empty<Color>();
    [NonSerialized] protected Color[] c_colors = Array.Empty<Color>();
    [NonSerialized] protected bool isEnable;

    protected override void Awake()
    {
        if (isEnable)
            return;
        isEnable = true;
        imgs = GetComponentsInChildren<Graphic>();
        colors = new Color[imgs.Length];
        for (int i = 0; i < imgs.Length; i++)
        {
            colors[i] = imgs[i].color;
            imgs[i].color = MarkerColor;
        }
        foreach (var s in GetComponentsInChildren<Selectable>())
        {
            Disable(s);
            // A tinted control's own graphic keeps its colour: its disabled tint shows the state.
            if (s.transition != Selectable.Transition.ColorTint || s.targetGraphic == null)
                continue;
            int at = IndexOf(imgs, s.targetGraphic);
            if (at >= 0)
                s.targetGraphic.color = colors[at];
        }
    }

    protected override void OnTransformChildrenChanged()
    {
        c_imgs = GetComponentsInChildren<Graphic>();
        c_colors = new Color[c_imgs.Length];
        for (int i = 0; i < c_imgs.Length; i++)
        {
            var g = c_imgs[i];
            int at = IndexOf(imgs, g);
            if (at >= 0)
            {
                c_colors[i] = colors[at];
                continue;
            }
            var s = g.GetComponent<Selectable>();
            if (s != null)
                Disable(s);
            c_colors[i] = g.color;
            g.color = MarkerColor;
        }
        for (int i = 0; i < imgs.Length; i++)
        {
            var g = imgs[i];
            if (g == null || IndexOf(c_imgs, g) >= 0)
                continue;
            var s = g.GetComponent<Selectable>();
            if (s != null)
                Enable(s);
            g.color = colors[i];
        }
        imgs = c_imgs;
        colors = c_colors;
    }

    /// <summary>Every control below becomes interactable, whatever it was before; the graphics get their colours back.</summary>
    protected override void OnDestroy()
    {
        foreach (var s in GetComponentsInChildren<Selectable>())
            Enable(s);
        if (!isEnable)
            return;
        isEnable = false;
        for (int i = 0; i < imgs.Length; i++)
        {
            if (imgs[i] != null)
                imgs[i].color = colors[i];
        }
    }

    private static void Disable(Selectable s)
    {
        s.interactable = false;
        if (s.image != null)
            s.image.raycastTarget = true;
    }

    private static void Enable(Selectable s)
    {
        s.interactable = true;
        if (s.image != null)
            s.image.raycastTarget = true;
    }

    private static int IndexOf(Graphic[] list, Graphic g)
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (ReferenceEquals(list[i], g))
                return i;
        }
        return -1;
    }
}
