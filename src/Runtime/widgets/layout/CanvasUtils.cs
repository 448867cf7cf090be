using Engine;

namespace XOrinCore.Scripts.Utils;

/// <summary>Canvas helpers for screens.</summary>
public static class CanvasUtils
{
    /// <summary>Sets the canvas's depth through its depth node when it has one, otherwise as its own sorting order.</summary>
    public static void SetDepth(Canvas canvas, int depth)
    {
        var node = canvas.GetComponent<UiDepth>();
        if (node != null)
        {
            node.LocalDepth = depth;
            return;
        }
        canvas.overrideSorting = true;
        canvas.sortingOrder = depth;
    }
}
