namespace Engine;

/// <summary>Nested clip rectangles of a drawing surface: each push intersects with the one below.</summary>
public sealed class ClipStack
{
    private readonly List<Rect> stack = new();

    /// <summary>The surface's own rectangle, the clip when nothing is pushed.</summary>
    public Rect Surface { get; set; }

    public int Depth => stack.Count;

    public Rect Current => stack.Count == 0 ? Surface : stack[^1];

    public Rect Push(Rect rect)
    {
        var clip = Rect.Intersect(Current, rect);
        stack.Add(clip);
        return clip;
    }

    /// <summary>Removes the top clip; popping an empty stack is a caller's fault and is refused.</summary>
    public Rect Pop()
    {
        if (stack.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        stack.RemoveAt(stack.Count - 1);
        return Current;
    }

    /// <summary>Drops clips left pushed at the end of a frame.</summary>
    public void Clear() => stack.Clear();
}
