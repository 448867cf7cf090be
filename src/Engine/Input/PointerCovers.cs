namespace Engine;

/// <summary>
/// Where a layer drawn over others takes the pointer from them: the immediate-mode GUI over everything, the
/// canvases drawn over the toolkit over the toolkit. Each layer sets its test when its first piece comes to be (none
/// covers anything before); a layer's ray cast asks the tests of those drawn over it.
/// </summary>
internal static class PointerCovers
{
    /// <summary>Whether the immediate-mode GUI drew over a screen point (pixels, origin bottom-left) at its last repaint.</summary>
    internal static Func<Vector2, bool>? GuiCovers { get; set; }

    /// <summary>Whether a canvas drawn over the toolkit has a ray-cast target at a screen point.</summary>
    internal static Func<Vector2, bool>? CanvasCovers { get; set; }

    internal static bool ByGui(Vector2 screenPosition) => GuiCovers?.Invoke(screenPosition) == true;

    internal static bool ByCanvasOverToolkit(Vector2 screenPosition) => CanvasCovers?.Invoke(screenPosition) == true;
}
