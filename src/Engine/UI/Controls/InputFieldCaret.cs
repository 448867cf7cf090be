namespace Engine;

/// <summary>
/// The caret and selection of an input field: a graphic over the field's text rectangle, drawn just before the text
/// so a selection lies under the glyphs. It is filled after the text's own mesh (late in the render step), from the
/// lines and characters the text was generated with.
/// </summary>
internal sealed class InputFieldCaret : MaskableGraphic
{
    private InputField? owner;
    private Text? target;

    public InputFieldCaret() => raycastTarget = false;

    /// <summary>The field this caret draws for; none for a copy not yet taken by its field.</summary>
    public InputField? Owner => owner;

    public void SetTarget(InputField? field, Text? text)
    {
        if (ReferenceEquals(target, text) && ReferenceEquals(owner, field))
            return;
        target?.UnregisterDirtyVerticesCallback(SetVerticesDirty);
        owner = field;
        target = text;
        if (text != null)
        {
            text.RegisterDirtyVerticesCallback(SetVerticesDirty);
            Follow(text);
        }
        SetVerticesDirty();
    }

    public override void Rebuild(CanvasUpdate update)
    {
        // After every text has filled its mesh this frame.
        if (update == CanvasUpdate.LatePreRender)
            base.Rebuild(CanvasUpdate.PreRender);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (owner == null || target == null)
            return;
        Follow(target);
        owner.FillCaret(vh);
    }

    // Same parent and rectangle as the text, just before it among its siblings.
    private void Follow(Text text)
    {
        var rt = rectTransform;
        var tt = text.rectTransform;
        if (!ReferenceEquals(rt.parent, tt.parent))
            rt.SetParent(tt.parent, false);
        int index = tt.GetSiblingIndex();
        if (rt.GetSiblingIndex() != index - 1)
            rt.SetSiblingIndex(rt.GetSiblingIndex() < index ? index - 1 : index);
        rt.anchorMin = tt.anchorMin;
        rt.anchorMax = tt.anchorMax;
        rt.pivot = tt.pivot;
        rt.sizeDelta = tt.sizeDelta;
        rt.anchoredPosition = tt.anchoredPosition;
        rt.localScale = tt.localScale;
        rt.localRotation = tt.localRotation;
    }
}
