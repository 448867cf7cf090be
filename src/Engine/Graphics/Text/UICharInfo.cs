namespace Engine;

/// <summary>One character of generated text: where the caret stands before it (pen x, top of its line) and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;

    public override readonly string ToString() => $"{cursorPos} {charWidth}";
}
