/*
 * Holds the text, image and tooltip a control draws; the constructors and setters turn a null text
 * or tooltip into an empty one. The static Temp methods serve overloads that are given a bare
 * text, image or array. A content from a single-value form lasts only until the next call of that
 * form refills it, so a control must use it at once and not store it. The array forms keep one
 * content per element for as long as the caller's array lives.
 */
namespace Engine;

/// <summary>What a GUI control shows: a text, an image, or both, and a tooltip.</summary>
[Serializable]
public class GUIContent
{
    // The engine's own overloads taking a text or an image fill these instead of making a content per call.
    private static readonly GUIContent TempText = new();
    private static readonly GUIContent TempImage = new();
    /// <summary>
    /// Keyed weakly by the array object, not by its elements: an entry can go once the array is
    /// collected, and two arrays with equal texts get separate contents.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string[], GUIContent[]> TextArrays = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture[], GUIContent[]> ImageArrays = new();

    [SerializeField] private string m_Text = string.Empty;
    [SerializeField] private Texture? m_Image;
    [SerializeField] private string m_Tooltip = string.Empty;

    public GUIContent()
    {
    }

    public GUIContent(string? text) : this(text, null, null)
    {
    }

    public GUIContent(Texture? image) : this(null, image, null)
    {
    }

    public GUIContent(string? text, Texture? image) : this(text, image, null)
    {
    }

    public GUIContent(string? text, string? tooltip) : this(text, null, tooltip)
    {
    }

    public GUIContent(Texture? image, string? tooltip) : this(null, image, tooltip)
    {
    }

    public GUIContent(string? text, Texture? image, string? tooltip)
    {
        m_Text = text ?? string.Empty;
        m_Image = image;
        m_Tooltip = tooltip ?? string.Empty;
    }

    /// <summary>
    /// Shares the source's texture reference; a null source throws instead of giving an empty
    /// content.
    /// </summary>
    public GUIContent(GUIContent src)
    {
        ArgumentNullException.ThrowIfNull(src);
        m_Text = src.m_Text;
        m_Image = src.m_Image;
        m_Tooltip = src.m_Tooltip;
    }

    /// <summary>A content with nothing in it.</summary>
    public static GUIContent none { get; } = new();

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public Texture? image
    {
        get => m_Image;
        set => m_Image = value;
    }

    public string tooltip
    {
        get => m_Tooltip;
        set => m_Tooltip = value ?? string.Empty;
    }

    /// <summary>
    /// A tooltip alone still counts as empty, and the image is tested by plain reference.
    /// </summary>
    internal bool IsEmpty => m_Text.Length == 0 && m_Image is null;

    public override string ToString() => m_Text;

    internal static GUIContent Temp(string? text)
    {
        // Every field is rewritten, so nothing set on the shared content earlier carries over.
        TempText.m_Text = text ?? string.Empty;
        TempText.m_Image = null;
        TempText.m_Tooltip = string.Empty;
        return TempText;
    }

    internal static GUIContent Temp(Texture? image)
    {
        TempImage.m_Text = string.Empty;
        TempImage.m_Image = image;
        TempImage.m_Tooltip = string.Empty;
        return TempImage;
    }

    // Kept per array, so a caller passing the same array every event makes no contents after the first.
    internal static GUIContent[] Temp(string[]? texts)
    {
        if (texts == null)
            return Array.Empty<GUIContent>();
        if (!TextArrays.TryGetValue(texts, out var result) || result.Length != texts.Length)
        {
            result = new GUIContent[texts.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = new GUIContent();
            TextArrays.AddOrUpdate(texts, result);
        }
        // Runs on a cache hit too, since the caller may have changed elements in place; the setter
        // turns a null element into an empty text.
        for (int i = 0; i < result.Length; i++)
            result[i].text = texts[i];
        return result;
    }

    internal static GUIContent[] Temp(Texture[]? images)
    {
        if (images == null)
            return Array.Empty<GUIContent>();
        if (!ImageArrays.TryGetValue(images, out var result) || result.Length != images.Length)
        {
            result = new GUIContent[images.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = new GUIContent();
            ImageArrays.AddOrUpdate(images, result);
        }
        // As with texts, a texture swapped inside the same array shows on the next call.
        for (int i = 0; i < result.Length; i++)
            result[i].image = images[i];
        return result;
    }
}
