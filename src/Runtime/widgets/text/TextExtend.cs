using Engine;

namespace XOrinCore;

/// <summary>Type-writer text on any text graphic, through the <see cref="VAzirTypeText"/> on its object (added when missing).</summary>
public static class TextExtend
{
    public static void TypeText(this Text graphic, string content, float speed, VAzirTypeText.OnComplete? onComplete) =>
        graphic.transform.GetOrAddComponent<VAzirTypeText>().SetText(content, speed, onComplete);

    public static bool IsSkipTypeText(this Text graphic) => graphic.transform.GetOrAddComponent<VAzirTypeText>().IsSkippable();

    public static void SkipTypeText(this Text graphic) => graphic.transform.GetOrAddComponent<VAzirTypeText>().SkipTypeText();
}
