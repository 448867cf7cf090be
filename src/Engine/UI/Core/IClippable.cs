namespace Engine;

/// <summary>Something a rectangular mask clips: it is told the clip rectangle and whether it lies wholly outside.</summary>
public interface IClippable
{
    GameObject gameObject { get; }

    RectTransform rectTransform { get; }

    /// <summary>Finds its mask again (after a parent or mask change).</summary>
    void RecalculateClipping();

    /// <summary>Culls itself when it does not overlap <paramref name="clipRect"/> (in its root canvas's space).</summary>
    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect value, bool validRect);

    void SetClipSoftness(Vector2 clipSoftness);
}
